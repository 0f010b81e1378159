namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>Malformed sproto data (schema, message or packed stream) or a value that cannot be encoded.</summary>
public sealed class SprotoException(string message) : Exception(message);
