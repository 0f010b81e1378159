namespace VellumEngine;

/// <summary>A field value that names another object of the same file, resolved when the scene is built.</summary>
internal sealed record SceneReference(string Id, Type Target);
