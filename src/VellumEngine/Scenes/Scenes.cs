namespace VellumEngine;

/// <summary>
/// Scene loading. A scene is found by name among the built-in scenes registered with <see cref="RegisterBuiltIn"/>,
/// then as "&lt;name&gt;.scene.json" in <see cref="BuiltInFolder"/>. <see cref="Load(string)"/> checks the scene at
/// once (errors reach the caller) and replaces the loaded scene at the end of the frame.
/// </summary>
public static class Scenes
{
    /// <summary>File name ending of scene files in the built-in folder.</summary>
    public const string FileExtension = ".scene.json";

    /// <summary>Folder of the scenes that ship with the program ("Scenes" beside it by default).</summary>
    public static string BuiltInFolder
    {
        get => State.BuiltInFolder;
        set => State.BuiltInFolder = value;
    }

    /// <summary>Name of the loaded scene.</summary>
    public static string LoadedName => Engine.LoadedScene.Name;

    /// <summary>Name of the scene that replaces the loaded one at the end of the frame, or null.</summary>
    public static string? PendingName => PendingLoad?.Name;

    /// <summary>Raised after a scene has replaced the loaded one, with its name.</summary>
    public static event Action<string>? Loaded
    {
        add => State.Loaded += value;
        remove => State.Loaded -= value;
    }

    private static ScenesState State => EngineInstance.Current.Scenes;

    private static Dictionary<string, SceneDocument> BuiltIn => State.BuiltIn;

    private static ref (string Name, SceneDocument Document)? PendingLoad => ref State.Pending;

    /// <summary>Registers a scene that ships inside the program; the JSON is checked now.</summary>
    public static void RegisterBuiltIn(string name, string json)
    {
        CheckName(name);
        BuiltIn[name] = SceneDocument.Parse(json, name);
    }

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public static bool Exists(string name) =>
        IsValidName(name) && (BuiltIn.ContainsKey(name) || File.Exists(FolderPath(name)));

    /// <summary>Requests the scene by name: it is found and checked now, and replaces the loaded scene at the end
    /// of the frame (a later request in the same frame wins).</summary>
    public static void Load(string name)
    {
        CheckName(name);
        PendingLoad = (name, Find(name));
    }

    /// <summary>Requests a parsed scene under a name, for scenes that come from bundles.</summary>
    public static void Load(string name, SceneDocument document)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(document);
        PendingLoad = (name, document);
    }

    /// <summary>Carries out a requested load: every object of the loaded scene is destroyed, then the new one is built.</summary>
    internal static void ApplyPendingLoad()
    {
        if (PendingLoad is not { } pending)
        {
            return;
        }

        PendingLoad = null;
        EngineInstance.Current.ReplaceScene(pending.Name);
        try
        {
            pending.Document.Instantiate();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Scenes: building [{pending.Document.Source}] failed");
        }

        try
        {
            State.Loaded?.Invoke(pending.Name);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Scenes: a handler of the load of \"{pending.Name}\" failed");
        }
    }

    private static SceneDocument Find(string name)
    {
        if (BuiltIn.TryGetValue(name, out var document))
        {
            return document;
        }

        var path = FolderPath(name);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneException(path, string.Empty, ex is FileNotFoundException or DirectoryNotFoundException
                ? $"no scene named \"{name}\" is registered or in the built-in folder"
                : $"cannot be read ({ex.Message})", ex);
        }

        return SceneDocument.Parse(json, path);
    }

    private static string FolderPath(string name)
    {
        var folder = Path.GetFullPath(BuiltInFolder);
        var path = Path.GetFullPath(Path.Combine(folder, name + FileExtension));

        // Names never leave the folder (IsValidName already refuses separators; this guards the rest).
        if (!path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Scene name \"{name}\" leaves the scene folder", nameof(name));
        }

        return path;
    }

    private static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.StartsWith('.');

    private static void CheckName(string name)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a scene name: it must be a plain name without separators", nameof(name));
        }
    }

    internal static string DefaultFolder() => Path.Combine(AppContext.BaseDirectory, "Scenes");
}
