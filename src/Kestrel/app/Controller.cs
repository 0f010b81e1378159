/// <summary>The one message bus of the process. Its maps are locked; handlers run outside the lock.</summary>
public class Controller : IController
{
    private Dictionary<string, Func<ICommand>> m_commandMap = null!;
    private ViewMap m_viewCmdMap = null!;
    private static volatile Controller? m_instance;
    private readonly object m_syncRoot;
    private static readonly object m_staticSyncRoot = new();

    /// <summary>Creates the lock, then the maps through <see cref="InitializeController"/>.</summary>
    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    /// <summary>The process-wide bus, created on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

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
