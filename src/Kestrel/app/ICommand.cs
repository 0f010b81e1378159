/// <summary>A command the bus runs for a message name; a fresh object handles each message.</summary>
public interface ICommand
{
    /// <summary>Handles one message.</summary>
    void Execute(IMessage message);
}
