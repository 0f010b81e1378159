namespace VellumEngine;

/// <summary>The slot of one service type; assigned once and never changed.</summary>
internal static class ServiceSlot<T>
{
    internal static readonly int s_index = ServiceSlot.Next();
}
