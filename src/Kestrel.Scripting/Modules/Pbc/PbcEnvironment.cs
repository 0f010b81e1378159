using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Scripting.Modules.Pbc;

/// <summary>
/// The descriptors registered with one protobuf.c environment: files by name, messages and enums by full name
/// (package and nesting joined by dots, without a leading dot). A file is accepted only when every file it imports
/// is registered before it or earlier in the same set; a file registered again is left as it was.
/// </summary>
public sealed class PbcEnvironment
{
    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DescriptorProto> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, int>> _enums = new(StringComparer.Ordinal);

    /// <summary>The last registration error, cleared when read through <see cref="TakeLastError"/>.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>The names of the registered files, in registration order.</summary>
    public IEnumerable<string> Files => _files.Keys;

    /// <summary>
    /// Registers a serialized FileDescriptorSet (what protoc writes with -o). Nothing of a set that fails is kept.
    /// </summary>
    /// <exception cref="InvalidDataException">The set does not parse or a file's imports are missing.</exception>
    public void Register(ReadOnlySpan<byte> descriptorSet)
    {
        try
        {
            FileDescriptorSet set;
            try
            {
                set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new InvalidDataException($"not a descriptor set ({e.Message})");
            }
            var added = new List<FileDescriptorProto>();
            var known = new HashSet<string>(_files.Keys, StringComparer.Ordinal);
            foreach (var file in set.File)
            {
                if (!known.Add(file.Name))
                    continue;
                foreach (var dependency in file.Dependency)
                {
                    if (!known.Contains(dependency))
                        throw new InvalidDataException($"{file.Name} imports {dependency}, which is not registered");
                }
                added.Add(file);
            }
            foreach (var file in added)
                Add(file);
        }
        catch (InvalidDataException e)
        {
            LastError = e.Message;
            throw;
        }
    }

    /// <summary>The value of <paramref name="name"/> in the enum <paramref name="enumType"/>, or null when either is unknown.</summary>
    public int? EnumValue(string enumType, string name) =>
        _enums.TryGetValue(enumType, out var values) && values.TryGetValue(name, out var value) ? value : null;

    /// <summary>Whether a message type of that full name is registered.</summary>
    public bool HasMessage(string fullName) => _messages.ContainsKey(fullName);

    /// <summary>The last error, which is then cleared; "" when there was none.</summary>
    public string TakeLastError()
    {
        var error = LastError;
        LastError = "";
        return error;
    }

    private void Add(FileDescriptorProto file)
    {
        _files[file.Name] = file;
        var prefix = file.Package.Length > 0 ? file.Package + "." : "";
        foreach (var message in file.MessageType)
            AddMessage(prefix, message);
        foreach (var enumType in file.EnumType)
            AddEnum(prefix, enumType);
    }

    private void AddMessage(string prefix, DescriptorProto message)
    {
        var name = prefix + message.Name;
        _messages[name] = message;
        foreach (var nested in message.NestedType)
            AddMessage(name + ".", nested);
        foreach (var enumType in message.EnumType)
            AddEnum(name + ".", enumType);
    }

    private void AddEnum(string prefix, EnumDescriptorProto enumType)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var value in enumType.Value)
            values.TryAdd(value.Name, value.Number);
        _enums[prefix + enumType.Name] = values;
    }
}
