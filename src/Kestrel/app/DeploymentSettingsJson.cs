using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrel;

/// <summary>
/// The settings file's reader, generated at build time: reading it by reflection cost the start-up tens of
/// milliseconds before the first frame.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(DeploymentSettings))]
internal sealed partial class DeploymentSettingsJson : JsonSerializerContext;
