using System.Text;

namespace Kestrel;

/// <summary>Writes the Lua API reference (docs/lua-api.md) from the published class tables.</summary>
public static class LuaApiDocument
{
    /// <summary>The committed reference, relative to the repository root.</summary>
    public const string RepositoryPath = "docs/lua-api.md";

    /// <summary>The command that regenerates the committed reference, run from the repository root.</summary>
    public const string Command = "dotnet run --project src/Kestrel.Desktop -- --lua-api " + RepositoryPath;

    private const string GlobalTable = "_G";

    private const string Legend = """
        ## Reading the signatures

        - `Path.Name(a: T)` is a function of the class table, called with a dot; `Path:Name(a: T)` is a method,
          called on an object with a colon (`obj:Name(a)`); `Path.New(...)` makes an object.
        - `name?: T` may be left out, and the host's default is used; `...: T` takes any number of values.
        - `-> T` is the result. A result that is a host object is nil when there is none.
        - Types: `number`; `integer`, a whole number the host type holds (another number is refused with an error);
          `boolean`; `string` (byte arrays cross as Lua strings too); `table`; `function`; `any`; `T[]`, a list table
          from index 1; `T?`, a value or nil; `class`, a published class table (or a host Type object);
          `Vector2`, `Vector3`, `Color` and `Rect`, value tables with the fields x, y (, z); r, g, b, a; x, y, width,
          height. A class path such as `VellumEngine.SceneObject` is an object of that class (a userdata; nil is
          accepted); a class without a section here reaches scripts only as objects. An enum's section lists its
          values; a parameter of that enum takes the number or the value's name as a string. A callback type takes a
          Lua function (see its section).
        - Overloads: a call picks the overload that takes its number of arguments and fits their Lua types best; on a
          tie the one listed first wins.
        - Objects have the members of their base classes, and a class table finds its base's functions; each section
          lists what its class adds. Assigning a read-only variable or a constant raises an error, as does assigning
          an unknown name on a class table (functions aside, which scripts may add).
        """;

    /// <summary>The reference of what the binding publishes, as Markdown.</summary>
    public static string Generate() => Write(LuaApiCatalog.Build());

    /// <summary>The reference of <paramref name="classes"/>, as Markdown.</summary>
    public static string Write(IReadOnlyList<ApiClass> classes)
    {
        var text = new StringBuilder();
        text.Append("# Lua API reference\n\n");
        text.Append("Generated from the host's binding registration; do not edit it by hand. Regenerate it with\n");
        text.Append($"`{Command}` (./test.sh fails while it is out of date).\n");
        text.Append("Classes are listed in the order the host publishes them; the sample game's scripts under\n");
        text.Append("`game/content/lua/` show them in use.\n\n");
        text.Append(Legend.ReplaceLineEndings("\n")).Append("\n\n");
        WriteContents(text, classes);
        foreach (var type in classes)
        {
            WriteClass(text, type);
        }
        return text.ToString();
    }

    /// <summary>
    /// The tables scripts see, in the order they are first made: the global table and the namespace tables, each
    /// with its class tables in publishing order, a class's nested class tables under it.
    /// </summary>
    private static void WriteContents(StringBuilder text, IReadOnlyList<ApiClass> classes)
    {
        text.Append("## Contents\n\n");
        foreach (var table in classes.Where(c => c.Type.DeclaringType is null).GroupBy(c => TableName(c.Type)))
        {
            text.Append(table.Key == GlobalTable ? $"- `{GlobalTable}`, the global table\n" : $"- `{table.Key}`\n");
            foreach (var type in table)
            {
                WriteEntry(text, type, classes, depth: 1);
            }
        }
        text.Append('\n');
    }

    private static void WriteEntry(StringBuilder text, ApiClass type, IReadOnlyList<ApiClass> classes, int depth)
    {
        text.Append(' ', depth * 2).Append($"- {Link(type.Path, type.Path)} ({KindName(type)})\n");
        foreach (var nested in classes.Where(c => c.Type.DeclaringType == type.Type))
        {
            WriteEntry(text, nested, classes, depth + 1);
        }
    }

    private static void WriteClass(StringBuilder text, ApiClass type)
    {
        text.Append($"<a id=\"{Anchor(type.Path)}\"></a>\n\n## {type.Path}\n\n");
        text.Append("Kind: ").Append(KindName(type));
        if (type.Base is { } baseClass)
        {
            text.Append(". Base: ").Append(Link(baseClass, baseClass));
        }
        text.Append(".\n\n");
        if (type.CallbackSignature is { } signature)
        {
            WriteCallback(text, type.Path, signature);
            return;
        }
        WriteFunctions(text, "Functions", type.Functions.Where(f => !f.IsMethod));
        WriteVariables(text, type, statics: true);
        WriteConstants(text, type);
        WriteFunctions(text, "Methods", type.Functions.Where(f => f.IsMethod));
        WriteVariables(text, type, statics: false);
    }

    private static void WriteCallback(StringBuilder text, string path, string signature)
    {
        text.Append($"A Lua function `{signature}`. Where a parameter, field or property takes this type, pass the Lua\n");
        text.Append("function itself: the host wraps it and calls it with the arguments above, and takes its first result as\n");
        text.Append("the return value (nil gives the type's default). Each pass wraps the function anew; to hand the same\n");
        text.Append($"callback to a later remove call, make it once with `{path}(fn: function) -> {path}` and pass that.\n\n");
    }

    private static void WriteFunctions(StringBuilder text, string title, IEnumerable<ApiFunction> functions)
    {
        var list = functions.ToList();
        if (list.Count == 0)
        {
            return;
        }
        text.Append($"**{title}**\n\n");
        foreach (var function in list)
        {
            if (function.Overloads.Count == 1)
            {
                text.Append($"- `{function.Overloads[0]}`\n");
                continue;
            }
            text.Append($"- {function.Name}, {function.Overloads.Count} overloads:\n");
            foreach (var overload in function.Overloads)
            {
                text.Append($"  - `{overload}`\n");
            }
        }
        text.Append('\n');
    }

    private static void WriteVariables(StringBuilder text, ApiClass type, bool statics)
    {
        var list = type.Variables.Where(v => v.IsStatic == statics).ToList();
        if (list.Count == 0)
        {
            return;
        }
        text.Append(statics ? "**Variables**\n\n" : "**Object variables**\n\n");
        text.Append("| Variable | Type | Access |\n|---|---|---|\n");
        var owner = statics ? type.Path : "obj";
        foreach (var variable in list)
        {
            var access = variable.Readable && variable.Writable ? "read-write" : variable.Readable ? "read-only" : "write-only";
            text.Append($"| `{owner}.{variable.Name}` | `{variable.Type}` | {access} |\n");
        }
        text.Append('\n');
    }

    private static void WriteConstants(StringBuilder text, ApiClass type)
    {
        if (type.Constants.Count == 0)
        {
            return;
        }
        text.Append(type.Kind == ApiClassKind.Enum ? "**Values**\n\n" : "**Constants**\n\n");
        text.Append("| Constant | Value |\n|---|---|\n");
        foreach (var constant in type.Constants)
        {
            text.Append($"| `{type.Path}.{constant.Name}` | `{constant.Value}` |\n");
        }
        text.Append('\n');
    }

    private static string KindName(ApiClass type) => type.Kind switch
    {
        ApiClassKind.StaticClass => "static class",
        ApiClassKind.Enum => "enum",
        ApiClassKind.Callback => "callback type",
        _ => "class",
    };

    private static string TableName(Type type) => string.IsNullOrEmpty(type.Namespace) ? GlobalTable : type.Namespace;

    private static string Link(string path, string label) => $"[{label}](#{Anchor(path)})";

    private static string Anchor(string path) => path.ToLowerInvariant().Replace('.', '-');
}
