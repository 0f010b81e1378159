using Kestrel;
using VellumEngine;

/// <summary>Base component of managers and views: caches the facade and the managers it has looked up.</summary>
public class Base : Behaviour
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
#pragma warning restore IDE1006

    /// <summary>The application's facade.</summary>
    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>The script manager, or null while it is not registered.</summary>
    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    /// <summary>The bundle resource manager, or null while it is not registered.</summary>
    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    /// <summary>The network manager, or null while it is not registered.</summary>
    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    /// <summary>The sound manager, or null while it is not registered.</summary>
    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    /// <summary>The timer manager, or null while it is not registered.</summary>
    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    /// <summary>The worker thread manager, or null while it is not registered.</summary>
    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    /// <summary>The object pool manager, or null while it is not registered.</summary>
    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    /// <summary>Adds the names to the view's registration; an absent or empty list does nothing.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Removes the names from the view's registration; an absent or empty list does nothing.</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    // The cache is refilled whenever the cached component no longer exists, e.g. after a reload.
    private T? Cached<T>(ref T? cache, string name) where T : Component
    {
        if (cache == null || !cache.IsAlive)
        {
            cache = facade.GetManager<T>(name);
        }
        return cache;
    }
}
