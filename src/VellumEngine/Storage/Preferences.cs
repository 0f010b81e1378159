namespace VellumEngine;

/// <summary>
/// Stored player preferences: integers, floats and texts under string keys, kept in one JSON file (by default
/// "preferences.json" in <see cref="Application.DataFolder"/>). Changes stay in memory until <see cref="Save"/>,
/// which also runs when the application quits. A file that cannot be read is renamed aside, never deleted.
/// </summary>
public static class Preferences
{
    private const string FileName = "preferences.json";
    private static readonly object Gate = new();
    private static Dictionary<string, PreferenceValue>? _values;
    private static string? _path;
    private static bool _dirty;

    // A file that could be neither read nor moved aside; saving over it would destroy it.
    private static string? _unmovable;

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
                return _dirty;
            }
        }
    }

    /// <summary>Uses the file at the path from now on, saving unsaved changes to the previous file first.</summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate)
        {
            if (_dirty)
            {
                SaveLocked();
            }

            _path = Path.GetFullPath(path);
            _unmovable = null;
            _values = null;
            _dirty = false;
            LoadLocked();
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
            _dirty |= Values.Remove(key);
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            _dirty |= Values.Count > 0;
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
                if (_dirty)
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

    internal static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            _path = null;
            _dirty = false;
            _unmovable = null;
        }
    }

    private static Dictionary<string, PreferenceValue> Values
    {
        get
        {
            if (_values is null)
            {
                LoadLocked();
            }

            return _values!;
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
                _dirty = true;
            }
        }
    }

    private static void LoadLocked()
    {
        var path = FilePathLocked();
        _values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            _values = PreferencesFile.Read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            SetAsideLocked(path, ex.Message);
        }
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
            _unmovable = path;
            Log.Warning($"Preferences: [{path}] cannot be read ({reason}) nor moved aside ({ex.Message}); starting with no values");
        }
    }

    private static void SaveLocked()
    {
        var path = FilePathLocked();
        if (path == _unmovable)
        {
            throw new IOException($"Preferences: not saving over [{path}], which could not be read nor moved aside");
        }

        try
        {
            PreferencesFile.Write(path, Values);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Preferences: cannot save [{path}]: {ex.Message}", ex);
        }

        _dirty = false;
    }

    private static string FilePathLocked() => _path ??= Path.GetFullPath(Path.Combine(Application.DataFolder, FileName));
}
