/// <summary>The message bus: routes a message to its command, or else to every view listening to its name.</summary>
public interface IController
{
    /// <summary>Binds a message name to a command factory; a later registration replaces an earlier one.</summary>
    void RegisterCommand(string messageName, Func<ICommand> commandFactory);

    /// <summary>Adds message names to the list a view listens to.</summary>
    void RegisterViewCommand(IView view, string[] commandNames);

    /// <summary>Delivers a message synchronously, outside the bus lock.</summary>
    void ExecuteCommand(IMessage message);

    /// <summary>Unbinds a message name from its command.</summary>
    void RemoveCommand(string messageName);

    /// <summary>Removes one occurrence of each name from a view's list.</summary>
    void RemoveViewCommand(IView view, string[] commandNames);

    /// <summary>Whether a command is bound to the name.</summary>
    bool HasCommand(string messageName);
}
