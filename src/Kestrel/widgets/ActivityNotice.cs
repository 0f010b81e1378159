using Kestrel;
using VellumEngine;

/// <summary>Relays a message from the platform side (a chosen photo) to the scripts' event manager.</summary>
public sealed class ActivityNotice : Behaviour
{
    // names scripts and peers rely on
    /// <summary>Calls "EventManager"."OnEvent" with "selectPhoto" and the received text.</summary>
    public void message(string str) => Util.CallMethod("EventManager", "OnEvent", "selectPhoto", str);
}
