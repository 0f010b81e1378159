using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Holds the text table of the current language ("zh-Hans", "zh-Hant" or "en"), loaded from the bundle
/// "localization.vellum3d", and answers look-ups by key.
/// </summary>
public class LocalizationManager : Manager
{
    /// <summary>The name of the localisation bundle, without extension.</summary>
    public const string BundleName = "localization";

    /// <summary>The table of the current language; null before the first successful load.</summary>
    public JsonNode? json;

    /// <summary>The table language.</summary>
    public string language = "zh-Hans";

    /// <summary>The localisation bundle while it is open; cleared after a successful load.</summary>
    public Bundle? ab;

    /// <summary>Set once a table has been loaded successfully; never cleared.</summary>
    public bool hasLoaded;

    // The table's string entries (JSON null as null); entries of other kinds are absent, so look-ups allocate nothing.
    private Dictionary<string, string?> _strings = new(StringComparer.Ordinal);

    private Routine? _loading;

    /// <summary>Starts the load of the current language's table.</summary>
    public void LoadLocalization() => _loading = StartRoutine(LoadTable(BundleName));

    /// <summary>Whether the latest load task is still running.</summary>
    internal bool IsLoading => _loading is { IsDone: false };

    /// <summary>Maps a platform language code to a table language, then loads that table.</summary>
    public void SetLanguageString(string lang)
    {
        language = MapLanguage(lang);
        LoadLocalization();
    }

    /// <summary>
    /// The text of a key: the empty text for the empty key, null with no table, null for a JSON null, and null
    /// with an error logged for a key the table lacks or whose value is not a string.
    /// </summary>
    public string? GetValue(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return string.Empty;
        }
        if (json == null)
        {
            return null;
        }
        if (_strings.TryGetValue(key, out var value))
        {
            return value;
        }
        Util.LogError(language + "语言包没有取到值：" + key);
        return null;
    }

    /// <summary>The table language for a platform language code: zh with region Hant, HK or TW is "zh-Hant", other zh codes are "zh-Hans", the rest "en".</summary>
    public static string MapLanguage(string lang)
    {
        if (lang == null || !lang.StartsWith("zh", StringComparison.Ordinal))
        {
            return "en";
        }
        var parts = lang.Split('-');
        var region = parts.Length > 1 ? parts[1] : null;
        return region is "Hant" or "HK" or "TW" ? "zh-Hant" : "zh-Hans";
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // Devices load when the platform reports the language; development builds load at once.
        if (Application.IsDevelopment)
        {
            LoadLocalization();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => CloseBundle();

    private IEnumerator LoadTable(string bundleName)
    {
        var file = bundleName + AppConst.ExtName;
        var url = Util.GetRelativePath() + file;
        Util.Log(url);
        if (!Application.IsDevelopment && !File.Exists(Util.DataPath + file))
        {
            url = Util.AppContentPath() + file;
        }
        Util.Log(url);

        // A bundle left open by a failed load would otherwise stay open beside the new one.
        CloseBundle();
        var fetch = BundleCache.Shared.Fetch(url, "");
        yield return fetch;
        if (IsReadError(fetch.Error))
        {
            Util.LogError(url + ":" + fetch.Error!.Message);
            yield break;
        }
        ab = fetch.Bundle;
        if (ab == null || !TryReadTable(ab))
        {
            Util.LogError(language + "语言包配置不合法");
        }
        if (json == null)
        {
            Util.LogError(language + "语言包配置解析失败");
        }
    }

    private bool TryReadTable(Bundle bundle)
    {
        try
        {
            var text = bundle.Load<TextAsset>(language + ".json")?.Text;
            if (text == null)
            {
                return false;
            }
            var table = JsonNode.Parse(text);
            if (table == null)
            {
                return false;
            }
            var strings = ReadStrings(table);
            json = table;
            _strings = strings;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or IOException)
        {
            return false;
        }
        hasLoaded = true;
        CloseBundle();
        return true;
    }

    private static Dictionary<string, string?> ReadStrings(JsonNode? table)
    {
        var strings = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (table is not JsonObject entries)
        {
            return strings;
        }
        foreach (var (key, value) in entries)
        {
            if (value == null)
            {
                strings[key] = null;
            }
            else if (value.GetValueKind() == JsonValueKind.String)
            {
                strings[key] = value.GetValue<string>();
            }
        }
        return strings;
    }

    // A file that cannot be read is a failed fetch; one that reads but does not open is a broken table.
    private static bool IsReadError(Exception? error) =>
        error is BundleException { InnerException: IOException or UnauthorizedAccessException or HttpRequestException or TaskCanceledException };

    private void CloseBundle()
    {
        if (ab != null)
        {
            ab.Unload(true);
            ab = null;
        }
    }
}
