/*
 * Holds the state that BuiltinResources and BuiltinShaders reach through EngineInstance.Current.
 */
using System.Collections.Concurrent;

namespace VellumEngine;

/// <summary>One engine's built-in resources and registered shaders.</summary>
internal sealed class AssetState
{
    public readonly ConcurrentDictionary<string, Asset> Loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Lock this list for every access; the folder added last is searched first.
    /// </summary>
    public readonly List<string> Folders = [];
    public readonly ConcurrentDictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    public int BuiltinShadersRegistered;
}
