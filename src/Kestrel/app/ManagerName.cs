namespace Kestrel;

/// <summary>The registry names of the ten managers, in the order the start-up command adds them.</summary>
public static class ManagerName
{
    /// <summary>The script manager.</summary>
    public const string Lua = "LuaManager";
    /// <summary>The panel manager.</summary>
    public const string Panel = "PanelManager";
    /// <summary>The sound manager.</summary>
    public const string Sound = "SoundManager";
    /// <summary>The timer manager; registered as "TimeManager".</summary>
    public const string Timer = "TimeManager";
    /// <summary>The network manager.</summary>
    public const string Network = "NetworkManager";
    /// <summary>The bundle resource manager.</summary>
    public const string Resource = "ResourceManager";
    /// <summary>The worker thread manager.</summary>
    public const string Thread = "ThreadManager";
    /// <summary>The object pool manager.</summary>
    public const string ObjectPool = "ObjectPoolManager";
    /// <summary>The game manager that drives the boot.</summary>
    public const string Game = "GameManager";
    /// <summary>The localisation manager; registered as "Localization".</summary>
    public const string Localization = "Localization";
}
