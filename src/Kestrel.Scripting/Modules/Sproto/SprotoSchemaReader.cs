/*
 * Turns the bytes of a compiled schema into a linked SprotoSchema. Read keeps the two group arrays
 * as slices, then works in passes: it creates the types by name, fills in their fields, binds the
 * keys, and last adds the protocols. The passes share one array of types in schema order, because
 * fields and protocols refer to a type by its index there. SprotoCursor walks the entries of one
 * message: a Value of zero or more is an inline integer, a negative one means the content is in
 * Block. Malformed input ends in a SprotoException, and no partly built schema is returned.
 */
using System.Text;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// Reads the binary schema. Its layout is the sproto encoding of these types:
/// group { type 0 : *type; protocol 1 : *protocol },
/// type { name 0 : string; fields 1 : *field },
/// field { name 0 : string; buildin 1 : integer; type 2 : integer; tag 3 : integer; array 4 : boolean;
/// key 5 : integer; map 6 : boolean },
/// protocol { name 0 : string; tag 1 : integer; request 2 : integer; response 3 : integer; confirm 4 : boolean }.
/// A field's "type" is the index of its struct type, or, for an integer, its count of decimal digits, or, for a
/// string, 1 when it is binary.
/// </summary>
internal static class SprotoSchemaReader
{
    /// <summary>
    /// Ten to the 18th still fits a signed 64-bit scale (the limit is about 9.22 * 10^18); a 19th
    /// digit would overflow it.
    /// </summary>
    private const int MaxDecimalDigits = 18;

    public static SprotoSchema Read(ReadOnlySpan<byte> binary)
    {
        var schema = new SprotoSchema();
        // Both stay empty when the group lacks the entry, and Elements turns an empty span into an
        // empty list, so a schema without types or protocols still loads.
        ReadOnlySpan<byte> types = default, protocols = default;
        var group = SprotoCursor.Open(binary);
        while (group.MoveNext())
        {
            if (group.Value >= 0)
                throw new SprotoException($"schema group entry {group.Tag} must be an array");
            switch (group.Tag)
            {
                case 0: types = group.Block; break;
                case 1: protocols = group.Block; break;
                default: throw new SprotoException($"schema group has an unknown entry {group.Tag}");
            }
        }
        // Names first: struct fields refer to types by index, forwards as well as backwards.
        var typeBlocks = Elements(types);
        // Fields will hold references to these objects before the objects have fields of their
        // own, so nothing ahead of ResolveKeys may look inside a referenced type.
        var declared = new SprotoType[typeBlocks.Count];
        for (var i = 0; i < typeBlocks.Count; i++)
            declared[i] = schema.AddType(ReadTypeName(types.Slice(typeBlocks[i].Start, typeBlocks[i].Length)));
        for (var i = 0; i < typeBlocks.Count; i++)
            ReadTypeFields(declared[i], types.Slice(typeBlocks[i].Start, typeBlocks[i].Length), declared);
        foreach (var type in declared)
            ResolveKeys(type);
        foreach (var (start, length) in Elements(protocols))
            schema.AddProtocol(ReadProtocol(protocols.Slice(start, length), declared));
        return schema;
    }

    /// <summary>The (start, length) of each element of an array of structs or strings, within the array.</summary>
    private static List<(int Start, int Length)> Elements(ReadOnlySpan<byte> array)
    {
        // An element is a 4-byte little-endian length followed by that many bytes. For 03 00 00 00
        // 61 62 63 the result is the pair (4, 3), and the next element would start at 7.
        var elements = new List<(int, int)>();
        var at = 0;
        while (at < array.Length)
        {
            if (array.Length - at < SprotoWire.LengthSize)
                throw new SprotoException("schema array ends inside an element length");
            var size = SprotoWire.Dword(array, at);
            // The check above keeps the right side from going negative. Comparing unsigned means a
            // length above int.MaxValue is refused here instead of turning negative in the casts
            // below.
            if (size > (uint)(array.Length - at - SprotoWire.LengthSize))
                throw new SprotoException("schema array element overruns the array");
            elements.Add((at + SprotoWire.LengthSize, (int)size));
            at += SprotoWire.LengthSize + (int)size;
        }
        return elements;
    }

    /// <summary>
    /// Returns at the first name found and ignores other entries, since ReadTypeFields goes over
    /// the same block later and rejects unknown ones. A name stored as an inline integer does not
    /// count and ends in the exception.
    /// </summary>
    private static string ReadTypeName(ReadOnlySpan<byte> data)
    {
        var cursor = SprotoCursor.Open(data);
        while (cursor.MoveNext())
        {
            if (cursor.Tag == 0 && cursor.Value < 0)
                return Text(cursor.Block);
        }
        throw new SprotoException("a schema type has no name");
    }

    private static void ReadTypeFields(SprotoType type, ReadOnlySpan<byte> data, SprotoType[] types)
    {
        var fields = new List<SprotoField>();
        var cursor = SprotoCursor.Open(data);
        while (cursor.MoveNext())
        {
            // The name was already taken by ReadTypeName.
            if (cursor.Tag == 0)
                continue;
            if (cursor.Tag != 1 || cursor.Value >= 0)
                throw new SprotoException($"type {type.Name} has an unknown entry {cursor.Tag}");
            var block = cursor.Block;
            foreach (var (start, length) in Elements(block))
                fields.Add(ReadField(type, block.Slice(start, length), types));
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < fields.Count; i++)
        {
            // Tags must rise strictly, so equal tags fail too. SprotoType relies on this order:
            // SetFields counts gaps and detects contiguous tags from it, and FieldByTag may search
            // by halves. Tags 0, 1, 3 pass; 0, 2, 2 do not.
            if (i > 0 && fields[i].Tag <= fields[i - 1].Tag)
                throw new SprotoException($"type {type.Name}: field tags must ascend ({fields[i - 1].Name} {fields[i - 1].Tag}, {fields[i].Name} {fields[i].Tag})");
            if (!names.Add(fields[i].Name))
                throw new SprotoException($"type {type.Name}: field {fields[i].Name} is defined twice");
        }
        type.SetFields([.. fields]);
    }

    private static SprotoField ReadField(SprotoType owner, ReadOnlySpan<byte> data, SprotoType[] types)
    {
        string? name = null;
        // -1 stands for an absent entry. It can't clash with a stored value, because negative
        // values are refused in the loop.
        int buildin = -1, typeValue = -1, tag = -1, key = -1;
        bool array = false, map = false;
        var cursor = SprotoCursor.Open(data);
        while (cursor.MoveNext())
        {
            if (cursor.Tag == 0)
            {
                name = cursor.Value < 0 ? Text(cursor.Block) : throw new SprotoException($"type {owner.Name}: a field name must be a string");
                continue;
            }
            if (cursor.Value < 0)
                throw new SprotoException($"type {owner.Name}: field entry {cursor.Tag} must be a small integer");
            switch (cursor.Tag)
            {
                case 1: buildin = cursor.Value; break;
                case 2: typeValue = cursor.Value; break;
                case 3: tag = cursor.Value; break;
                case 4: array = cursor.Value != 0; break;
                case 5: key = cursor.Value; break;
                case 6: map = cursor.Value != 0; break;
                default: throw new SprotoException($"type {owner.Name}: a field has an unknown entry {cursor.Tag}");
            }
        }
        var label = $"{owner.Name}.{name ?? "?"}";
        if (name is null || tag < 0)
            throw new SprotoException($"type {owner.Name}: a field lacks its name or tag");
        // The cast to SprotoFieldType below would accept any number, so the upper bound is tested
        // first.
        if (buildin > (int)SprotoFieldType.Double)
            throw new SprotoException($"{label}: unknown built-in type {buildin}");
        SprotoField field;
        if (buildin >= 0)
        {
            field = new SprotoField(name, tag, (SprotoFieldType)buildin, array);
            if (typeValue >= 0)
                ApplyBuiltinDetail(field, typeValue, label);
        }
        else
        {
            // Without a built-in type the field must be a struct, and the same entry is then its
            // type index. A missing entry is still -1 and fails here as well.
            if (typeValue < 0 || typeValue >= types.Length)
                throw new SprotoException($"{label}: struct type index {typeValue} is out of range");
            field = new SprotoField(name, tag, SprotoFieldType.Struct, array) { StructType = types[typeValue] };
        }
        if (key >= 0 || map)
        {
            if (!array || field.Type != SprotoFieldType.Struct)
                throw new SprotoException($"{label}: only an array of structs can have a key or be a map");
            if (key < 0)
                throw new SprotoException($"{label}: a map needs its key tag");
            // Only the tag is stored for now, as the element type may not have its fields yet;
            // ResolveKeys turns it into KeyField.
            field.KeyTag = key;
            field.IsMap = map;
        }
        return field;
    }

    /// <summary>
    /// Gives the type entry its meaning for a built-in field. It is called only when that entry is
    /// present, so value is zero or more.
    /// </summary>
    private static void ApplyBuiltinDetail(SprotoField field, int value, string label)
    {
        switch (field.Type)
        {
            case SprotoFieldType.Integer:
                if (value > MaxDecimalDigits)
                    throw new SprotoException($"{label}: fixed-point precision {value} is beyond {MaxDecimalDigits} digits");
                // Builds the power of ten in integers, so it is exact. A value of 2 gives 100,
                // with which SprotoValues.ToInteger stores 1.25 as 125; a value of 0 leaves the
                // scale at 1.
                var scale = 1L;
                for (var i = 0; i < value; i++)
                    scale *= 10;
                field.DecimalScale = scale;
                break;
            case SprotoFieldType.String:
                // Values other than 1 are accepted and leave the string a text one.
                field.IsBinary = value == 1;
                break;
            default:
                throw new SprotoException($"{label}: a {field.Type.ToString().ToLowerInvariant()} field takes no type detail");
        }
    }

    /// <summary>Keys are checked once every type has its fields: the key names a field of the element type.</summary>
    private static void ResolveKeys(SprotoType type)
    {
        foreach (var field in type.FieldArray)
        {
            if (field.KeyTag < 0)
                continue;
            // Not null here: ReadField accepts a key only on an array of structs, and those get
            // their StructType when created.
            var element = field.StructType!;
            var keyField = element.FieldByTag(field.KeyTag);
            // A key has to be a single built-in value, so arrays and structs are ruled out along
            // with tags the element type lacks.
            if (keyField is null || keyField.IsArray || keyField.Type == SprotoFieldType.Struct)
                throw new SprotoException($"{type.Name}.{field.Name}: key tag {field.KeyTag} is not a plain field of {element.Name}");
            field.KeyField = keyField;
            if (!field.IsMap)
                continue;
            if (element.Fields.Count != 2)
                throw new SprotoException($"{type.Name}.{field.Name}: a map's type {element.Name} must have exactly two fields");
            // The value is whichever of the two fields is not the key, so the key may have the
            // higher tag. With fields a (tag 0) and b (tag 1) and key tag 1, KeyField is b and
            // ValueField is a.
            field.ValueField = element.Fields[0] == keyField ? element.Fields[1] : element.Fields[0];
        }
    }

    /// <summary>
    /// Runs after the types are complete and resolves request and response straight to type
    /// objects. An absent entry leaves its type null, while name and tag are required; tag 0 is
    /// valid.
    /// </summary>
    private static SprotoProtocol ReadProtocol(ReadOnlySpan<byte> data, SprotoType[] types)
    {
        string? name = null;
        int tag = -1;
        SprotoType? request = null, response = null;
        var confirm = false;
        var cursor = SprotoCursor.Open(data);
        while (cursor.MoveNext())
        {
            if (cursor.Tag == 0)
            {
                name = cursor.Value < 0 ? Text(cursor.Block) : throw new SprotoException("a protocol name must be a string");
                continue;
            }
            if (cursor.Value < 0)
                throw new SprotoException($"protocol {name}: entry {cursor.Tag} must be a small integer");
            switch (cursor.Tag)
            {
                case 1: tag = cursor.Value; break;
                case 2: request = TypeAt(types, cursor.Value, name); break;
                case 3: response = TypeAt(types, cursor.Value, name); break;
                case 4: confirm = cursor.Value != 0; break;
                default: throw new SprotoException($"protocol {name}: unknown entry {cursor.Tag}");
            }
        }
        if (name is null || tag < 0)
            throw new SprotoException("a protocol lacks its name or tag");
        // The confirm flag counts only without a response type; if both are present, the type wins
        // and the flag is dropped.
        return new SprotoProtocol(name, tag, request, response, confirm && response is null);
    }

    /// <summary>
    /// Tests only the upper bound, because ReadProtocol has already refused negative values.
    /// </summary>
    private static SprotoType TypeAt(SprotoType[] types, int index, string? protocol) =>
        index < types.Length ? types[index] : throw new SprotoException($"protocol {protocol}: type index {index} is out of range");

    /// <summary>
    /// Invalid UTF-8 does not throw: this encoding replaces bad bytes with U+FFFD.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
