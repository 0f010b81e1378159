/// <summary>Base of every command class; it does nothing unless a subclass overrides <see cref="Execute"/>.</summary>
public class ControllerCommand : ICommand
{
    /// <inheritdoc/>
    public virtual void Execute(IMessage message) { }
}
