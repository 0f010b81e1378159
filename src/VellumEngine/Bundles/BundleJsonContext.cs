using System.Text.Json.Serialization;

namespace VellumEngine;

/// <summary>Serializer metadata for the bundle index, generated at build time so opening a bundle reflects over nothing.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
