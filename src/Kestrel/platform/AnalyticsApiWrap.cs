using Kestrel.Platform;
using Kestrel.Scripting;

/// <summary>The scripts' fixed set of analytics operations, all on the SDK's default instance.</summary>
public static class AnalyticsApiWrap
{
    /// <summary>Sets properties the SDK adds to every later event.</summary>
    public static void SetSuperProperties(IReadOnlyDictionary<string, object?> properties) => AnalyticsClient.Default.SetSuperProperties(properties);

    /// <summary>Sets player properties, overwriting earlier values.</summary>
    public static void UserSet(IReadOnlyDictionary<string, object?> properties) => AnalyticsClient.Default.UserSet(properties);

    /// <summary>Sets player properties only where they are not set yet.</summary>
    public static void UserSetOnce(IReadOnlyDictionary<string, object?> properties) => AnalyticsClient.Default.UserSetOnce(properties);

    /// <summary>Ties later events to the account.</summary>
    public static void Login(string account) => AnalyticsClient.Default.Login(account);

    /// <summary>Ends the account tie.</summary>
    public static void Logout() => AnalyticsClient.Default.Logout();

    /// <summary>Sends the events collected so far in the background; unsent events stay on disk for the next flush.</summary>
    public static void Flush() => _ = FlushInBackground();

    /// <summary>Records an event without properties.</summary>
    public static void Track(string eventName) => AnalyticsClient.Default.Track(eventName);

    /// <summary>Records an event with properties.</summary>
    public static void Track(string eventName, IReadOnlyDictionary<string, object?> properties) => AnalyticsClient.Default.Track(eventName, properties);

    /// <summary>Sets properties the SDK adds to every later event, from a script table with text keys.</summary>
    public static void SetSuperProperties(LuaTable properties) => SetSuperProperties(ScriptTableProperties.ToMap(properties));

    /// <summary>Sets player properties from a script table, overwriting earlier values.</summary>
    public static void UserSet(LuaTable properties) => UserSet(ScriptTableProperties.ToMap(properties));

    /// <summary>Sets player properties from a script table, only where they are not set yet.</summary>
    public static void UserSetOnce(LuaTable properties) => UserSetOnce(ScriptTableProperties.ToMap(properties));

    /// <summary>Records an event with the properties of a script table.</summary>
    public static void Track(string eventName, LuaTable properties) => Track(eventName, ScriptTableProperties.ToMap(properties));

    private static async Task FlushInBackground()
    {
        try
        {
            await AnalyticsClient.Default.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Kestrel.Util.LogWarning($"Analytics: flush failed, events kept on disk ({e.Message})");
        }
    }
}
