using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrel;

/// <summary>
/// The settings file's reader, generated at build time: reading it by reflection cost the start-up tens of
/// milliseconds before the first frame. The settings records have settable properties, not init-only ones: for
/// init-only properties the generated reader sets every property, and absent keys would lose their defaults.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(DeploymentSettings))]
internal sealed partial class DeploymentSettingsJson : JsonSerializerContext;
