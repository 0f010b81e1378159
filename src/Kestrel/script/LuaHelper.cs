using Kestrel.Scripting;

namespace Kestrel;

/// <summary>Gives scripts the managers, host types by name, and two operations that call a Lua function at once.</summary>
public static class LuaHelper
{
    /// <summary>The host type with that full name, looked up in the host's own code; null if there is none.</summary>
    public static Type? GetType(string classname) =>
        string.IsNullOrEmpty(classname) ? null : typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);

    /// <summary>The manager registered as "LuaManager".</summary>
    public static LuaManager? GetLuaManager() => Get<LuaManager>(ManagerName.Lua);

    /// <summary>The manager registered as "PanelManager".</summary>
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);

    /// <summary>The manager registered as "ResourceManager".</summary>
    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);

    /// <summary>The manager registered as "NetworkManager".</summary>
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);

    /// <summary>The manager registered as "ObjectPoolManager".</summary>
    public static ObjectPoolManager? GetObjectPoolManager() => Get<ObjectPoolManager>(ManagerName.ObjectPool);

    /// <summary>The manager registered as "SoundManager".</summary>
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);

    /// <summary>The manager registered as "Localization".</summary>
    public static LocalizationManager? GetLocalizationManager() => Get<LocalizationManager>(ManagerName.Localization);

    /// <summary>Calls <paramref name="func"/> at once with the buffer, if given; then logs the buffer's length.</summary>
    public static void OnCallLuaFunc(ByteBuffer data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        func?.Call(data);
        Util.LogWarning("OnCallLuaFunc length:>>" + data.ContentLength);
    }

    /// <summary>Logs the text and its length in characters; then calls <paramref name="func"/> with it, if given.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        Util.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }

    private static T? Get<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);
}
