namespace VellumEngine;

/// <summary>One engine's event state: the enabled event system and the handler list reused by event sends.</summary>
internal sealed class EventState
{
    public readonly List<IEventHandler> Scratch = new();
    public EventSystem? Current;
    public int Depth;
}
