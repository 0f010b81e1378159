namespace VellumEngine;

/// <summary>A field value that names a bundle asset, resolved each time the document is built.</summary>
internal sealed record AssetFieldValue(AssetReference Reference, Type FieldType);
