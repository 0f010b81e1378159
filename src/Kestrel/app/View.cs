/// <summary>Base component of the views that listen to bus messages.</summary>
public class View : Base, IView
{
    /// <inheritdoc/>
    public virtual void OnMessage(IMessage message) { }
}
