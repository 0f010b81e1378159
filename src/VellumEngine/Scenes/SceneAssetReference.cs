namespace VellumEngine;

/// <summary>A field value that names an asset in a bundle, resolved among the open bundles when the scene is built.</summary>
internal sealed record SceneAssetReference(AssetReference Reference, Type Target);
