/*
 * Converts one JSON value at a time to the requested type, or throws a SceneException carrying the
 * value's path. Read picks a branch by type and is called again by ReadItems for the elements of
 * arrays and lists, so the path grows by an index at each level. Object and asset references are
 * not looked up here: they come back as SceneReference or SceneAssetReference, to be resolved when
 * the scene is built. No state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace VellumEngine;

/// <summary>Converts JSON values of a scene file to the types of component fields, naming the field on failure.</summary>
internal sealed class SceneValueReader(string source, string? homeBundle)
{
    public SceneException Error(string path, string problem) => new(source, path, problem);

    public object? Read(JsonElement value, Type type, string path)
    {
        // Null suits reference types and nullable value types: an int? field accepts it, an int
        // field does not.
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw Error(path, $"null is not a value of {type.Name}");
            }

            return null;
        }

        // Unwrapping lets int? take the same branch as int; a boxed int can be assigned to either.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Assets are engine objects too, but they live in bundles, not in the file.
        if (typeof(Asset).IsAssignableFrom(type))
        {
            return ReadAssetReference(value, type, path);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(value, type, path);
        }

        // Enums must be handled before the type code switch, because Type.GetTypeCode reports an
        // enum as its underlying integer type.
        if (type.IsEnum)
        {
            return ReadEnum(value, type, path);
        }

        if (type.IsArray)
        {
            var items = ReadItems(value, type.GetElementType()!, path);
            // The items arrive as plain objects, so an array of the exact element type is made for
            // the field to accept it.
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(value, type.GetGenericArguments()[0], path))
            {
                list.Add(item);
            }

            return list;
        }

        // Types without a case of their own go to ReadStruct, which handles vectors and
        // quaternions and refuses the rest.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => value.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? value.GetBoolean()
                : throw Error(path, $"expected true or false, got {value.GetRawText()}"),
            TypeCode.String => value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : throw Error(path, $"expected a text, got {value.GetRawText()}"),
            TypeCode.Int32 => Number(value, path, static (JsonElement v, out int r) => v.TryGetInt32(out r), "a whole number"),
            TypeCode.Int64 => Number(value, path, static (JsonElement v, out long r) => v.TryGetInt64(out r), "a whole number"),
            TypeCode.Single => Number<float>(value, path, TryFloat, "a number"),
            TypeCode.Double => Number(value, path, static (JsonElement v, out double r) => v.TryGetDouble(out r), "a number"),
            _ => ReadStruct(value, type, path),
        };
    }

    private delegate bool TryGet<T>(JsonElement value, out T result);

    /// <summary>
    /// The range is tested on the double because a narrowing cast does not fail: 1e39 would turn
    /// into infinity. Digits beyond float precision are rounded.
    /// </summary>
    private static bool TryFloat(JsonElement value, out float result)
    {
        var ok = value.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue;
        result = (float)d;
        return ok;
    }

    /// <summary>
    /// The kind is tested first, since the TryGet methods of JsonElement throw on a non-number
    /// instead of returning false. For an int, both 2.5 and 3000000000 end in the error. The result
    /// is a boxed T, so a caller must unbox it as exactly that type.
    /// </summary>
    private object Number<T>(JsonElement value, string path, TryGet<T> tryGet, string what)
        where T : struct
    {
        if (value.ValueKind == JsonValueKind.Number && tryGet(value, out var result))
        {
            return result;
        }

        throw Error(path, $"expected {what} that fits a {typeof(T).Name}, got {value.GetRawText()}");
    }

    private object ReadStruct(JsonElement value, Type type, string path)
    {
        // Size 0 marks a type that scenes cannot set.
        var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3
            : type == typeof(Vector4) || type == typeof(Quaternion) ? 4 : 0;
        if (size == 0)
        {
            throw Error(path, $"fields of type {type.Name} cannot be set from a scene file");
        }

        var n = ReadFloats(value, size, path);
        // Quaternion and Vector4 both take four numbers, so the type decides between them.
        // Quaternions are written x, y, z, w, which makes [0, 0, 0, 1] the identity.
        return size switch
        {
            2 => new Vector2(n[0], n[1]),
            3 => new Vector3(n[0], n[1], n[2]),
            _ when type == typeof(Quaternion) => new Quaternion(n[0], n[1], n[2], n[3]),
            _ => new Vector4(n[0], n[1], n[2], n[3]),
        };
    }

    /// <summary>
    /// The length must match exactly, so callers can index the result up to size - 1 without a
    /// check.
    /// </summary>
    public float[] ReadFloats(JsonElement value, int size, string path)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != size)
        {
            throw Error(path, $"expected an array of {size} numbers, got {value.GetRawText()}");
        }

        var numbers = new float[size];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            numbers[i] = (float)Number<float>(item, $"{path}[{i}]", TryFloat, "a number");
            i++;
        }

        return numbers;
    }

    private object ReadEnum(JsonElement value, Type type, string path)
    {
        // Enum.TryParse also accepts digits in a string, such as "99"; IsDefined then refuses
        // those that match no member. Names are case-sensitive.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named)
            && Enum.IsDefined(type, named))
        {
            return named;
        }

        // A JSON number is converted without the IsDefined test, so it may give a value that has
        // no name, such as a combination of flags.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            return Enum.ToObject(type, number);
        }

        var names = string.Join(", ", Enum.GetNames(type));
        throw Error(path, $"expected one of {names}, got {value.GetRawText()}");
    }

    private List<object?> ReadItems(JsonElement value, Type itemType, string path)
    {
        // References inside a list would stay unresolved: the parser records, and SetFields
        // resolves, only a reference that is the whole field value.
        if (typeof(EngineObject).IsAssignableFrom(itemType) || typeof(Asset).IsAssignableFrom(itemType))
        {
            throw Error(path, "lists of object or asset references cannot be set from a scene file");
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Error(path, $"expected an array, got {value.GetRawText()}");
        }

        var items = new List<object?>();
        foreach (var item in value.EnumerateArray())
        {
            // For int[][], the value [[1, 2], [3]] comes back here once per inner array, and the 2
            // gets a path ending in "[0][1]".
            items.Add(Read(item, itemType, $"{path}[{items.Count.ToString(CultureInfo.InvariantCulture)}]"));
        }

        return items;
    }

    private SceneAssetReference ReadAssetReference(JsonElement value, Type type, string path)
    {
        AssetReference? reference;
        try
        {
            // TryRead works on a JsonNode, so the element is parsed again from its raw text. Both
            // of its failures, an InvalidDataException and a null result, become scene errors with
            // the field's path.
            reference = AssetReference.TryRead(System.Text.Json.Nodes.JsonNode.Parse(value.GetRawText()), $"Scene [{source}]: {path}");
        }
        catch (InvalidDataException ex)
        {
            throw Error(path, ex.Message);
        }

        if (reference is null)
        {
            throw Error(path, $"expected an asset reference {{\"$asset\": \"<name>\", ...}} for a {type.Name}, got {value.GetRawText()}");
        }

        // The wanted type travels with the reference, because whether the asset fits can be tested
        // only once it is found.
        return new SceneAssetReference(homeBundle is null ? reference : reference.InBundle(homeBundle), type);
    }

    private SceneReference ReadReference(JsonElement value, Type type, string path)
    {
        // "ref" must be the sole key, so {"ref": "goal", "x": 1} is refused. Whether the id exists
        // is left to CheckReferences.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var id)
            && id.ValueKind == JsonValueKind.String && value.EnumerateObject().Count() == 1)
        {
            return new SceneReference(id.GetString()!, type);
        }

        throw Error(path, $"expected a reference {{\"ref\": \"<object id>\"}} to a {type.Name}, got {value.GetRawText()}");
    }
}
