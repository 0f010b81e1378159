/// <summary>The one message bus of a game (of its engine). Its maps are locked; handlers run outside the lock.</summary>
public class Controller : IController
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private Dictionary<string, Func<ICommand>> m_commandMap = null!;
    private ViewMap m_viewCmdMap = null!;
    private readonly object m_syncRoot;
#pragma warning restore IDE1006

    /// <summary>Creates the lock, then the maps through <see cref="InitializeController"/>.</summary>
    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    /// <summary>The current engine's bus, created on first use.</summary>
    public static IController Instance => VellumEngine.EngineInstance.Current.GetOrAdd<Controller>(static () => new Controller());

    /// <summary>Creates the two empty maps.</summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Func<ICommand>>();
        m_viewCmdMap = new ViewMap();
    }

    /// <inheritdoc/>
    public virtual void ExecuteCommand(IMessage message)
    {
        Func<ICommand>? factory;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out factory))
            {
                views = m_viewCmdMap.ListenersOf(message.Name);
            }
        }

        if (factory != null)
        {
            factory().Execute(message);
            return;
        }

        foreach (var view in views!)
        {
            view.OnMessage(message);
        }
    }

    /// <inheritdoc/>
    public virtual void RegisterCommand(string messageName, Func<ICommand> commandFactory)
    {
        ArgumentNullException.ThrowIfNull(commandFactory);
        lock (m_syncRoot)
        {
            m_commandMap[messageName] = commandFactory;
        }
    }

    /// <summary>Binds a message name to a command class with a parameterless constructor.</summary>
    public void RegisterCommand<TCommand>(string messageName) where TCommand : ICommand, new() =>
        RegisterCommand(messageName, static () => new TCommand());

    /// <inheritdoc/>
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            m_viewCmdMap.Add(view, commandNames);
        }
    }

    /// <inheritdoc/>
    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(messageName);
        }
    }

    /// <inheritdoc/>
    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(messageName);
        }
    }

    /// <inheritdoc/>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            m_viewCmdMap.Remove(view, commandNames);
        }
    }
}
