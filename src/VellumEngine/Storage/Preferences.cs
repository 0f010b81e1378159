namespace VellumEngine;

/// <summary>
/// Stored player preferences: integers, floats and texts under string keys, kept in one JSON file (by default
/// "preferences.json" in <see cref="Application.DataFolder"/>). Changes stay in memory until <see cref="Save"/>,
/// which also runs when the application quits. A corrupt or oversized file is renamed aside, never deleted; a
/// path that cannot be read at all (a folder, a file without read permission) is refused and never saved over.
/// </summary>
public static class Preferences
{
    /// <summary>Most bytes a preferences file may have; a larger one is set aside like a corrupt one.</summary>
    public const long MaxFileBytes = 4L << 20;

    private const string FileName = "preferences.json";

    private static PreferencesState State => EngineInstance.Current.Preferences;

    private static object Gate => State.Gate;

    private static ref Dictionary<string, PreferenceValue>? StoredValues => ref State.Values;

    private static ref string? StorePath => ref State.Path;

    private static ref bool Dirty => ref State.Dirty;

    private static ref string? RefusedPath => ref State.Refused;

    private static ref string? RefusedReason => ref State.RefusedReason;

    /// <summary>Full path of the preferences file in use.</summary>
    public static string FilePath
    {
        get
        {
            lock (Gate)
            {
                return FilePathLocked();
            }
        }
    }

    /// <summary>Whether there are changes that <see cref="Save"/> has not written yet.</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (Gate)
            {
                return Dirty;
            }
        }
    }

    /// <summary>
    /// Uses the file at the path from now on, saving unsaved changes to the previous file first. Raises an
    /// <see cref="IOException"/> naming the path when it is a folder or cannot be read; the values are then empty
    /// and saving is refused.
    /// </summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate)
        {
            if (Dirty)
            {
                SaveLocked();
            }

            StorePath = Path.GetFullPath(path);
            RefusedPath = RefusedReason = null;
            StoredValues = null;
            Dirty = false;
            LoadLocked(raise: true);
        }
    }

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when there is none of that type.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? (int)value.Integer : defaultValue;

    /// <summary>Stores an integer under the key.</summary>
    public static void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>The float under the key, or <paramref name="defaultValue"/> when there is none of that type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.Float : defaultValue;

    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    /// <summary>The text under the key, or <paramref name="defaultValue"/> when there is none of that type.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue;

    /// <summary>Stores a text under the key.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>Whether any value is stored under the key.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Dirty |= Values.Remove(key);
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            Dirty |= Values.Count > 0;
            Values.Clear();
        }
    }

    /// <summary>Writes all values to the file atomically; raises <see cref="IOException"/> when that fails.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            SaveLocked();
        }
    }

    /// <summary>Saves when there are unsaved changes, logging instead of raising a failure (used on quit).</summary>
    internal static void SaveIfChanged()
    {
        try
        {
            lock (Gate)
            {
                if (Dirty)
                {
                    SaveLocked();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Exception(ex, "Preferences: saving on quit failed");
        }
    }

    private static Dictionary<string, PreferenceValue> Values
    {
        get
        {
            if (StoredValues is null)
            {
                LoadLocked();
            }

            return StoredValues!;
        }
    }

    private static bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private static void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out var old) || old != value)
            {
                Values[key] = value;
                Dirty = true;
            }
        }
    }

    private static void LoadLocked(bool raise = false)
    {
        var path = FilePathLocked();
        StoredValues = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (Directory.Exists(path))
        {
            Refuse(path, "it is a folder, not a file", raise, null);
            return;
        }

        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            StoredValues = PreferencesFile.Read(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidDataException)
        {
            SetAsideLocked(path, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not corrupt, only out of reach (permissions, a device error): leave it where it is for the player to mend.
            Refuse(path, "it cannot be read (" + ex.Message + ")", raise, ex);
        }
    }

    private static void Refuse(string path, string reason, bool raise, Exception? inner)
    {
        RefusedPath = path;
        RefusedReason = reason;
        var message = $"Preferences: [{path}] cannot be used: {reason}";
        if (raise)
        {
            throw new IOException(message, inner);
        }

        Log.Warning(message + "; starting with no values and not saving");
    }

    private static void SetAsideLocked(string path, string reason)
    {
        try
        {
            var aside = PreferencesFile.SetAside(path);
            Log.Warning($"Preferences: [{path}] cannot be read ({reason}); moved it to [{aside}] and starting with no values");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RefusedPath = path;
            RefusedReason = "it could not be read nor moved aside";
            Log.Warning($"Preferences: [{path}] cannot be read ({reason}) nor moved aside ({ex.Message}); starting with no values");
        }
    }

    private static void SaveLocked()
    {
        var path = FilePathLocked();
        if (path == RefusedPath)
        {
            throw new IOException($"Preferences: not saving over [{path}]: {RefusedReason}");
        }

        try
        {
            PreferencesFile.Write(path, Values);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Preferences: cannot save [{path}]: {ex.Message}", ex);
        }

        Dirty = false;
    }

    private static string FilePathLocked() => StorePath ??= Path.GetFullPath(Path.Combine(Application.DataFolder, FileName));
}
