using VellumEngine;

/// <summary>The registry of managers and the door to the bus; each facade (one per engine) has its own manager map.</summary>
public class Facade
{
    /// <summary>The bus this facade forwards to.</summary>
    protected IController? m_controller;
#pragma warning disable IDE1006 // names scripts and peers rely on
    private SceneObject? m_GameManager;
    private Dictionary<string, object> m_Managers = new();
#pragma warning restore IDE1006

    /// <summary>Runs <see cref="InitFramework"/>.</summary>
    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object "GameManager", looked up again whenever the cached one no longer exists.</summary>
    public static SceneObject? AppGameManager => AppFacade.Instance.GameManagerObject;

    private SceneObject? GameManagerObject
    {
        get
        {
            if (m_GameManager == null || !m_GameManager.IsAlive)
            {
                m_GameManager = SceneObject.Find("GameManager");
            }
            return m_GameManager;
        }
    }

    /// <summary>Takes the engine's bus when none is set.</summary>
    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>Binds a message name to a command factory.</summary>
    public virtual void RegisterCommand(string commandName, Func<ICommand> commandFactory) =>
        m_controller!.RegisterCommand(commandName, commandFactory);

    /// <summary>Binds a message name to a command class.</summary>
    public void RegisterCommand<TCommand>(string commandName) where TCommand : ICommand, new() =>
        RegisterCommand(commandName, static () => new TCommand());

    /// <summary>Unbinds a message name.</summary>
    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    /// <summary>Whether a command is bound to the name.</summary>
    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    /// <summary>Binds each name, in order, to the command class.</summary>
    public void RegisterMultiCommand<TCommand>(string[] commandNames) where TCommand : ICommand, new()
    {
        foreach (var name in commandNames)
        {
            RegisterCommand<TCommand>(name);
        }
    }

    /// <summary>Unbinds each name, in order.</summary>
    public void RemoveMultiCommand(string[] commandName)
    {
        foreach (var name in commandName)
        {
            RemoveCommand(name);
        }
    }

    /// <summary>Sends a message with a body and no type; returns when its command or views have run.</summary>
    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>Sends a message the caller made (and may send again); returns when its command or views have run.</summary>
    public void SendMessageCommand(IMessage message) => m_controller!.ExecuteCommand(message);

    /// <summary>Registers an object under a name; a taken name leaves the registry unchanged.</summary>
    public void AddManager(string typeName, object obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The manager registered under the name; when there is none, a new component of type T on the scene object
    /// "GameManager", registered under the name.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            return AsManager<T>(typeName, existing);
        }
        var host = GameManagerObject
            ?? throw new InvalidOperationException($"AddManager({typeName}): the scene object \"GameManager\" does not exist");
        var manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        return manager;
    }

    /// <summary>The object registered under the name as T, or null when the name is not registered.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var obj) ? AsManager<T>(typeName, obj) : null;

    /// <summary>Destroys a registered component and forgets the name; an unknown name changes nothing.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var obj))
        {
            return;
        }
        if (obj is Component component)
        {
            EngineObject.Destroy(component);
        }
        m_Managers.Remove(typeName);
    }

    /// <summary>Forgets every manager without destroying them.</summary>
    public virtual void ClearManager()
    {
        m_Managers = new Dictionary<string, object>();
    }

    private static T AsManager<T>(string typeName, object obj) where T : class =>
        obj as T ?? throw new InvalidCastException(
            $"manager \"{typeName}\" is a {obj.GetType().Name}, not a {typeof(T).Name}");
}
