using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Platform;

/// <summary>
/// The analytics SDK: accepts its calls in any order at any time, stamps every event with the device, the
/// account and the super properties, and keeps each record as a JSON line in the data folder until
/// <see cref="FlushAsync"/> has delivered it to the configured collector. Records are written by a background
/// writer; what is stored on disk is capped, the oldest batches going first.
/// </summary>
public sealed class AnalyticsClient
{
    /// <summary>Automatic event: application start (and each return to the foreground).</summary>
    public const int AppStart = 1;
    /// <summary>Automatic event: application end (and each move to the background).</summary>
    public const int AppEnd = 2;
    /// <summary>Automatic event: the first start on this device.</summary>
    public const int AppInstall = 32;

    private readonly AnalyticsBuffer _buffer;
    private readonly object _lock = new();
    private readonly Dictionary<string, JsonNode?> _superProperties = new(StringComparer.Ordinal);
    private string? _distinctId;
    private string? _accountId;
    private string _appId = string.Empty;
    private string _serverUrl = string.Empty;
    private int _autoTrack;

    /// <summary>An SDK keeping its records in the folder, at most as many batches as the platform settings allow.</summary>
    public AnalyticsClient(string folder)
        : this(folder, PlatformSettings.Current.AnalyticsMaxStoredBatches, AnalyticsBuffer.DefaultMaxBatchBytes)
    {
    }

    /// <summary>An SDK keeping at most <paramref name="maxStoredBatches"/> batches of about <paramref name="maxBatchBytes"/> each.</summary>
    internal AnalyticsClient(string folder, int maxStoredBatches, long maxBatchBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _buffer = new AnalyticsBuffer(folder, maxStoredBatches, maxBatchBytes);
    }

    /// <summary>The default instance, keeping its records in the state folder's "analytics/", which extraction never empties.</summary>
    public static AnalyticsClient Default
    {
        get => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new AnalyticsClient(Util.StatePath + "analytics/"));
        internal set => VellumEngine.EngineInstance.Current.Set(value);
    }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool Started { get; private set; }

    /// <summary>The automatic events enabled, as a mask.</summary>
    public int AutoTrack => _autoTrack;

    /// <summary>The batch files still waiting for the collector.</summary>
    public IReadOnlyList<string> PendingBatches => _buffer.PendingBatches();

    /// <summary>Starts the SDK with its application identifier and the collector's address (empty keeps records on disk).</summary>
    public void Start(string appId, string serverUrl)
    {
        ArgumentNullException.ThrowIfNull(appId);
        ArgumentNullException.ThrowIfNull(serverUrl);
        if (serverUrl.Length > 0 && !DeploymentSettings.IsAllowedUrl(serverUrl))
        {
            throw new ArgumentException($"Analytics: collector \"{serverUrl}\" must be HTTPS, or HTTP on loopback", nameof(serverUrl));
        }
        lock (_lock)
        {
            _appId = appId;
            _serverUrl = serverUrl;
            Started = true;
        }
    }

    /// <summary>Enables automatic events; application start is recorded at once, the first install once per device.</summary>
    public void EnableAutoTrack(int mask)
    {
        _autoTrack = mask;
        if ((mask & AppInstall) != 0)
        {
            var marker = Path.Combine(_buffer.Folder, "installed");
            if (!File.Exists(marker))
            {
                Track("app_install");
                File.WriteAllText(marker, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            }
        }
        if ((mask & AppStart) != 0)
        {
            Track("app_start");
        }
    }

    /// <summary>Records the automatic start or end event for a resume or a pause, when enabled.</summary>
    public void OnPause(bool paused)
    {
        var wanted = paused ? AppEnd : AppStart;
        if ((_autoTrack & wanted) != 0)
        {
            Track(paused ? "app_end" : "app_start");
        }
    }

    /// <summary>Sets properties added to every later event.</summary>
    public void SetSuperProperties(IReadOnlyDictionary<string, object?> properties)
    {
        var converted = Convert(properties);
        lock (_lock)
        {
            foreach (var (key, value) in converted)
            {
                _superProperties[key] = value;
            }
        }
    }

    /// <summary>Sets player properties, overwriting earlier values.</summary>
    public void UserSet(IReadOnlyDictionary<string, object?> properties) => Record("user_set", null, Convert(properties), withSuper: false);

    /// <summary>Sets player properties only where they are not set yet.</summary>
    public void UserSetOnce(IReadOnlyDictionary<string, object?> properties) => Record("user_set_once", null, Convert(properties), withSuper: false);

    /// <summary>Ties later events to the account.</summary>
    public void Login(string account)
    {
        ArgumentException.ThrowIfNullOrEmpty(account);
        lock (_lock)
        {
            _accountId = account;
        }
    }

    /// <summary>Ends the account tie.</summary>
    public void Logout()
    {
        lock (_lock)
        {
            _accountId = null;
        }
    }

    /// <summary>Records an event without properties.</summary>
    public void Track(string eventName) => Track(eventName, new Dictionary<string, object?>());

    /// <summary>Records an event with properties; a value that is not a text, number or bool is an error and nothing is recorded.</summary>
    public void Track(string eventName, IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Record("track", eventName, Convert(properties), withSuper: true);
    }

    /// <summary>Sends the records collected so far; returns the number of batches the collector accepted.</summary>
    public Task<int> FlushAsync()
    {
        string url;
        lock (_lock)
        {
            url = _serverUrl;
        }
        return _buffer.FlushAsync(url);
    }

    /// <summary>Completes once every record made before the call is on disk; for an orderly shutdown and for tests.</summary>
    internal Task WhenWrittenAsync() => _buffer.WhenWrittenAsync();

    private void Record(string type, string? eventName, Dictionary<string, JsonNode?> properties, bool withSuper)
    {
        var record = new JsonObject
        {
            ["type"] = type,
            ["time"] = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
        };
        if (eventName != null)
        {
            record["event"] = eventName;
        }
        var props = new JsonObject();
        lock (_lock)
        {
            record["appId"] = _appId;
            record["distinctId"] = DistinctId();
            if (_accountId != null)
            {
                record["accountId"] = _accountId;
            }
            if (withSuper)
            {
                foreach (var (key, value) in _superProperties)
                {
                    props[key] = value?.DeepClone();
                }
            }
        }
        foreach (var (key, value) in properties)
        {
            props[key] = value;
        }
        record["properties"] = props;
        _buffer.Append(record.ToJsonString());
    }

    // One id per device, kept beside the records so that it survives restarts; read once, on the first record.
    // A folder that cannot be written costs the id its permanence, never the caller its event.
    private string DistinctId()
    {
        if (_distinctId != null)
        {
            return _distinctId;
        }
        var file = Path.Combine(_buffer.Folder, "device_id");
        try
        {
            if (File.Exists(file))
            {
                _distinctId = File.ReadAllText(file).Trim();
            }
            if (string.IsNullOrEmpty(_distinctId))
            {
                _distinctId = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(_buffer.Folder);
                File.WriteAllText(file, _distinctId);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _distinctId ??= Guid.NewGuid().ToString("N");
            Util.LogWarning($"Analytics: the device id cannot be kept in {_buffer.Folder}: {e.Message}");
        }
        return _distinctId;
    }

    private static Dictionary<string, JsonNode?> Convert(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var converted = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key))
            {
                throw new ArgumentException("Analytics: a property name is empty");
            }
            converted[key] = value switch
            {
                null => null,
                string s => JsonValue.Create(s),
                bool b => JsonValue.Create(b),
                double d when double.IsFinite(d) => JsonValue.Create(d),
                float f when float.IsFinite(f) => JsonValue.Create(f),
                int or long or short or byte or sbyte or ushort or uint or ulong or decimal => JsonSerializer.SerializeToNode(value),
                _ => throw new ArgumentException($"Analytics: property \"{key}\" has a value of type {value.GetType().Name} that is not a text, number or bool"),
            };
        }
        return converted;
    }
}
