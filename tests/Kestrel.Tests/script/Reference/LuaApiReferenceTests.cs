/*
 * Keeps the committed Lua API document in step with what scripts can really reach. One test
 * compares the file with freshly generated text, two check chosen entries and the order of
 * classes, and the last compares the catalog with the class tables of a live Lua state. That
 * comparison is textual: the Lua function inspect_class and the C# method Expected each write the
 * same labelled lines for a class. A change to the labels, line order or sorting in one therefore
 * has to be made in the other.
 */
using System.Text;
using Kestrel.Scripting;

namespace Kestrel.Tests.Script.Reference;

public sealed class LuaApiReferenceTests
{
    // Each class table a bound state has, by path: its raw functions, static getters and setters, constants with
    // their values, and the path of the class table it inherits from; with its objects' methods, getters and
    // setters when the class has objects (the registry holds their metatable under the given reference).
    private const string Inspector = """
        local paths, found = {}, {}
        local function isclass(t)
          local mt = getmetatable(t)
          return type(mt) == "table" and rawget(mt, "__getters") ~= nil
        end
        local function walk(t, prefix, depth)
          if depth > 6 then return end
          for k, v in next, t do
            if type(k) == "string" and type(v) == "table" and not (prefix == nil and (k == "_G" or k == "package")) then
              local path = prefix and (prefix .. "." .. k) or k
              if isclass(v) then
                if paths[v] == nil then paths[v] = path; found[#found + 1] = path end
                walk(v, path, depth + 1)
              elseif getmetatable(v) == nil then
                walk(v, path, depth + 1)
              end
            end
          end
        end
        walk(_G, nil, 0)

        local function resolve(path)
          local t = _G
          for part in path:gmatch("[^.]+") do t = rawget(t, part) end
          return t
        end
        local function sorted(names) table.sort(names) return table.concat(names, ",") end
        local function keys(t, filter)
          local r = {}
          for k, v in next, t or {} do if filter == nil or filter(v) then r[#r + 1] = k end end
          return sorted(r)
        end
        local function literal(v) if type(v) == "string" then return string.format("%q", v) end return tostring(v) end
        local function upvalue(f, wanted)
          for i = 1, 255 do
            local name, value = debug.getupvalue(f, i)
            if name == nil then return nil end
            if name == wanted then return value end
          end
        end

        function inspect_class(path, instanceref)
          local t = resolve(path)
          if type(t) == "function" then return "factory" end
          if type(t) ~= "table" or not isclass(t) then return "missing" end
          local mt = getmetatable(t)
          local consts = {}
          for k, v in next, mt.__consts do consts[#consts + 1] = k .. "=" .. literal(v) end
          local lines = {
            "base=" .. (mt.__base and paths[mt.__base] or ""),
            "functions=" .. keys(t, function(v) return type(v) == "function" end),
            "getters=" .. keys(mt.__getters), "setters=" .. keys(mt.__setters), "constants=" .. sorted(consts),
          }
          if instanceref then
            local imt = debug.getregistry()[instanceref]
            lines[#lines + 1] = "methods=" .. keys(upvalue(imt.__index, "methods"))
            lines[#lines + 1] = "object getters=" .. keys(upvalue(imt.__index, "getters"))
            lines[#lines + 1] = "object setters=" .. keys(upvalue(imt.__newindex, "setters"))
          end
          return table.concat(lines, "\n")
        end
        function class_paths() return sorted(found) end
        """;

    [Fact]
    public void Committed_reference_is_what_the_binding_publishes()
    {
        // Line endings are normalised, so a checkout that converts them does not count as a
        // difference.
        var committed = File.ReadAllText(Path.Combine(RepositoryRoot(), LuaApiDocument.RepositoryPath)).ReplaceLineEndings("\n");
        var generated = LuaApiDocument.Generate();

        // Only the first differing line is reported, together with the command that regenerates
        // the file.
        if (committed != generated)
        {
            var line = FirstDifferentLine(committed, generated);
            Assert.Fail($"{LuaApiDocument.RepositoryPath} is out of date (line {line.Number}: committed \"{line.Committed}\", " +
                $"generated \"{line.Generated}\"); regenerate it from the repository root with: {LuaApiDocument.Command}");
        }
    }

    /// <summary>
    /// Each row pairs a class path with a literal fragment of that class's section, so a change to
    /// the document's format alters these texts as well. A class may have several rows.
    /// </summary>
    public static TheoryData<string, string> Entries() => new()
    {
        // A class with its published base: an unpublished class in between is skipped.
        { "VellumEngine.Image", "Kind: class. Base: [VellumEngine.Graphic](#vellumengine-graphic)." },
        { "VellumEngine.SceneObject", "- `VellumEngine.SceneObject.New(name: string) -> VellumEngine.SceneObject`" },
        // An overload set, in the order a tie is decided.
        {
            "Kestrel.Util",
            "- Random, 2 overloads:\n  - `Kestrel.Util.Random(min: integer, max: integer) -> integer`\n" +
            "  - `Kestrel.Util.Random(min: number, max: number) -> number`\n"
        },
        // A hand-written replacement in place of the reflected form (a params object array).
        { "Kestrel.Util", "- `Kestrel.Util.CallMethod(module: string, func: string, ...: any) -> table`" },
        { "Kestrel.ByteBuffer", "- `Kestrel.ByteBuffer:ReadBuffer() -> string`" },
        { "Kestrel.Util", "| `Kestrel.Util.DataPath` | `string` | read-only |" },
        { "Kestrel.Util", "| `Kestrel.Util.showConsole` | `boolean` | read-write |" },
        { "VellumEngine.SceneObject", "| `obj.ActiveSelf` | `boolean` | read-only |" },
        { "Kestrel.AppConst", "| `Kestrel.AppConst.LuaBundleMode` | `true` |" },
        { "VellumEngine.LoopType", "| `VellumEngine.LoopType.Yoyo` | `1` |" },
        // Callback types: the system ones by their arguments, nested ones in their class's table.
        { "System.Action_AssetArray", "A Lua function `fun(obj: VellumEngine.Asset[])`." },
        { "Kestrel.UIEventListener.VoidDelegate", "`Kestrel.UIEventListener.VoidDelegate(fn: function) -> Kestrel.UIEventListener.VoidDelegate`" },
        // A delegate type that is not published is written as the Lua function it takes.
        { "VellumEngine.Tween", "- `VellumEngine.Tween:OnComplete(action: fun()) -> VellumEngine.Tween`" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Reference_section_shows_the_entry(string classPath, string expected)
    {
        // Searching only the class's own section keeps a matching entry under another class from
        // passing.
        var section = Section(LuaApiDocument.Generate(), classPath);

        Assert.Contains(expected, section);
    }

    [Fact]
    public void Reference_lists_class_tables_in_publishing_order_with_each_nested_one_after_its_class()
    {
        var paths = LuaApiCatalog.Build().Select(c => c.Path).ToList();

        Assert.Equal("VellumEngine.EngineObject", paths[0]);
        Assert.True(paths.IndexOf("VellumEngine.Tweens") < paths.IndexOf("WebView"));
        Assert.True(paths.IndexOf("Kestrel.FingerSlide") < paths.IndexOf("VellumEngine.SkeletonData"));
        // A nested callback type comes directly after the class that declares it.
        Assert.Equal(paths.IndexOf("Kestrel.UIEventListener") + 1, paths.IndexOf("Kestrel.UIEventListener.VoidDelegate"));
        // The system callback types close the list.
        Assert.StartsWith("System.Action_", paths[^1]);
    }

    [Fact]
    public void Catalog_agrees_with_the_class_tables_of_a_bound_state()
    {
        using var fixture = new ScriptFixture();
        var lua = fixture.AddManager().lua!;
        // Running this walks the global tables once, records each class table under the first path
        // that reaches it, and leaves the global functions class_paths and inspect_class for the
        // calls that follow. Tables with some other metatable are not entered.
        lua.DoString(Inspector, "=inspector");
        var catalog = LuaApiCatalog.Build();
        var byPath = catalog.ToDictionary(c => c.Path);

        // Callback types are plain functions in Lua, not class tables, so the walk cannot find
        // them and they are left out here. Both lists are sorted, so publishing order plays no
        // part.
        var documented = catalog.Where(c => c.Kind != ApiClassKind.Callback).Select(c => c.Path).Order(StringComparer.Ordinal);
        Assert.Equal(string.Join(",", documented), (string?)lua.DoString("return class_paths()")[0]);

        // Differences are collected over all classes, so a single run shows every one.
        var mismatches = new StringBuilder();
        foreach (var type in catalog)
        {
            var hasObjects = type.Kind == ApiClassKind.Class;
            // The reference is the registry index of the metatable that the class's objects carry.
            // It is pasted into the Lua call as a number; for kinds without objects the text nil
            // makes inspect_class leave out the three object lines.
            var reference = hasObjects ? lua.Bridge.ReferenceOf(type.Type).ToString(System.Globalization.CultureInfo.InvariantCulture) : "nil";
            var actual = (string?)lua.DoString($"return inspect_class('{type.Path}', {reference})")[0];
            var expected = Expected(type, byPath, hasObjects);
            if (actual != expected)
                mismatches.Append($"{type.Path}:\n  scripts see:\n    {Indent(actual)}\n  reference says:\n    {Indent(expected)}\n");
        }
        Assert.True(mismatches.Length == 0, mismatches.ToString());
    }

    /// <summary>
    /// Writes what inspect_class should return for a catalog entry, line by line in the same order.
    /// A callback type is a function in Lua, so its whole answer is the word "factory".
    /// </summary>
    private static string Expected(ApiClass type, Dictionary<string, ApiClass> byPath, bool hasObjects)
    {
        if (type.Kind == ApiClassKind.Callback)
            return "factory";
        // Overloads share one key in a Lua table, so names are made distinct: the two forms of
        // Random count once.
        static string Sorted(IEnumerable<string> names) => string.Join(",", names.Distinct().Order(StringComparer.Ordinal));
        var statics = type.Variables.Where(v => v.IsStatic).ToList();
        // Static members are those of the class alone; inherited ones are covered by the base
        // line, which is empty when there is no published base. Constants are compared as written
        // literals, with numbers brought to Lua's own format first.
        var lines = new List<string>
        {
            "base=" + type.Base,
            // Nested callback types are factory functions in their class's table.
            "functions=" + Sorted(type.Functions.Where(f => !f.IsMethod).Select(f => f.Name)
                .Concat(byPath.Values.Where(c => c.Kind == ApiClassKind.Callback && c.Type.DeclaringType == type.Type).Select(c => c.Type.Name))),
            "getters=" + Sorted(statics.Where(v => v.Readable).Select(v => v.Name)),
            "setters=" + Sorted(statics.Where(v => v.Writable).Select(v => v.Name)),
            "constants=" + Sorted(type.Constants.Select(c => c.Name + "=" + LuaToString(c.Value))),
        };
        if (hasObjects)
        {
            // Objects have what their class and every published base class add.
            var chain = new List<ApiClass>();
            // Follows the published bases up to the class that has none. Each base must itself be
            // in the catalog, otherwise the dictionary lookup throws.
            for (var c = type; c is not null; c = c.Base is { } b ? byPath[b] : null)
                chain.Add(c);
            // Inherited members belong in these lines because the tables behind an object's
            // metatable hold them next to the class's own, unlike the static tables.
            var objectVariables = chain.SelectMany(c => c.Variables.Where(v => !v.IsStatic)).ToList();
            lines.Add("methods=" + Sorted(chain.SelectMany(c => c.Functions.Where(f => f.IsMethod).Select(f => f.Name))));
            lines.Add("object getters=" + Sorted(objectVariables.Where(v => v.Readable).Select(v => v.Name)));
            lines.Add("object setters=" + Sorted(objectVariables.Where(v => v.Writable).Select(v => v.Name)));
        }
        return string.Join("\n", lines);
    }

    // Lua writes numbers with 14 significant digits.
    private static string LuaToString(string literal) =>
        double.TryParse(literal, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? number.ToString("G14", System.Globalization.CultureInfo.InvariantCulture).ToLowerInvariant()
            : literal;

    /// <summary>
    /// Indents continuation lines to match the four spaces that the report puts before the first,
    /// and shows a missing result as "(nil)".
    /// </summary>
    private static string Indent(string? text) => (text ?? "(nil)").Replace("\n", "\n    ");

    private static string Section(string document, string classPath)
    {
        // The line breaks on both sides make the heading match whole, so Kestrel.UIEventListener
        // does not stop at Kestrel.UIEventListener.VoidDelegate.
        var start = document.IndexOf($"\n## {classPath}\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section for {classPath}");
        // Starts one character further on, or the search would find this same heading again. The
        // last section has no successor and runs to the end of the document.
        var end = document.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        return end < 0 ? document[start..] : document[start..end];
    }

    private static (int Number, string Committed, string Generated) FirstDifferentLine(string committed, string generated)
    {
        var a = committed.Split('\n');
        var b = generated.Split('\n');
        for (var i = 0; ; i++)
        {
            // Past its last line a text yields a marker, so a document that is merely longer still
            // shows a difference.
            var left = i < a.Length ? a[i] : "(end of file)";
            var right = i < b.Length ? b[i] : "(end of file)";
            if (left != right)
                return (i + 1, left, right);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent that holds Kestrel.sln, so the
    /// tests have to run from somewhere inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Kestrel.sln")))
                return folder.FullName;
        }
        // Reached when the climb passes the root of the drive without finding the solution; the
        // message names the folder it began from.
        throw new DirectoryNotFoundException("no Kestrel.sln above " + AppContext.BaseDirectory);
    }
}
