using System.Buffers.Binary;
using System.Text;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>
/// Writes binary sproto schemas by hand, the way a schema compiler lays them out (the schema is itself a sproto
/// message), independently of the module's own encoder. Types are sorted by name and referred to by index.
/// </summary>
public sealed class SprotoSchemaBuilder
{
    private readonly SortedDictionary<string, List<FieldSpec>> _types = new(StringComparer.Ordinal);
    private readonly List<(string Name, int Tag, string? Request, string? Response, bool Confirm)> _protocols = [];

    /// <summary>Built-in type numbers: integer 0, boolean 1, string 2, double 3.</summary>
    public sealed record FieldSpec(string Name, int Tag, int? Builtin = null, string? Struct = null, bool Array = false,
        int? Detail = null, int? Key = null, bool Map = false);

    public SprotoSchemaBuilder Type(string name, params FieldSpec[] fields)
    {
        _types[name] = [.. fields];
        return this;
    }

    public SprotoSchemaBuilder Protocol(string name, int tag, string? request = null, string? response = null, bool confirm = false)
    {
        _protocols.Add((name, tag, request, response, confirm));
        return this;
    }

    public byte[] Build()
    {
        var names = _types.Keys.ToList();
        var types = _types.Select(t => Struct((0, Text(t.Key)), (1, Array(t.Value.Select(f => Field(f, names)))))).ToList();
        var group = new List<(int, object)> { (0, Array(types)) };
        if (_protocols.Count > 0)
            group.Add((1, Array(_protocols.OrderBy(p => p.Tag).Select(p => Protocol(p, names)))));
        return Struct([.. group]);
    }

    private static byte[] Field(FieldSpec f, List<string> names)
    {
        var entries = new List<(int, object)> { (0, Text(f.Name)) };
        if (f.Builtin is { } builtin)
        {
            entries.Add((1, builtin));
            if (f.Detail is { } detail)
                entries.Add((2, detail));
        }
        else
        {
            entries.Add((2, names.IndexOf(f.Struct!)));
        }
        entries.Add((3, f.Tag));
        if (f.Array)
            entries.Add((4, 1));
        if (f.Key is { } key)
            entries.Add((5, key));
        if (f.Map)
            entries.Add((6, 1));
        return Struct([.. entries]);
    }

    private static byte[] Protocol((string Name, int Tag, string? Request, string? Response, bool Confirm) p, List<string> names)
    {
        var entries = new List<(int, object)> { (0, Text(p.Name)), (1, p.Tag) };
        if (p.Request is { } request)
            entries.Add((2, names.IndexOf(request)));
        if (p.Response is { } response)
            entries.Add((3, names.IndexOf(response)));
        if (p.Confirm)
            entries.Add((4, 1));
        return Struct([.. entries]);
    }

    /// <summary>
    /// One struct: fields in ascending tag order, an int as a header value (all fit), bytes as a data block.
    /// Gaps between tags get a skip entry.
    /// </summary>
    public static byte[] Struct(params (int Tag, object Value)[] fields)
    {
        var header = new List<ushort>();
        var data = new List<byte>();
        var last = -1;
        foreach (var (tag, value) in fields)
        {
            if (tag > last + 1)
                header.Add((ushort)((tag - last - 2) * 2 + 1));
            last = tag;
            if (value is int number)
            {
                header.Add((ushort)((number + 1) * 2));
                continue;
            }
            header.Add(0);
            data.AddRange(Block((byte[])value));
        }
        var bytes = new List<byte>();
        bytes.AddRange(Word((ushort)header.Count));
        foreach (var entry in header)
            bytes.AddRange(Word(entry));
        bytes.AddRange(data);
        return [.. bytes];
    }

    /// <summary>The body of an array of structs or strings: each element behind its 4-byte length.</summary>
    public static byte[] Array(IEnumerable<byte[]> elements) => [.. elements.SelectMany(Block)];

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Block(byte[] bytes)
    {
        var block = new byte[4 + bytes.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(block, (uint)bytes.Length);
        bytes.CopyTo(block, 4);
        return block;
    }

    private static byte[] Word(ushort value) => [(byte)value, (byte)(value >> 8)];
}
