namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>A protocol of a schema: a name and tag with optional request and response types.</summary>
/// <param name="Name">The protocol name.</param>
/// <param name="Tag">The protocol tag carried in the package header.</param>
/// <param name="Request">The request type, or null for a request without content.</param>
/// <param name="Response">The response type, or null.</param>
/// <param name="ConfirmsWithoutContent">Whether the schema declared "response nil": a response without content.</param>
public sealed record SprotoProtocol(string Name, int Tag, SprotoType? Request, SprotoType? Response, bool ConfirmsWithoutContent);
