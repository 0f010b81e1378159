namespace VellumEngine;

/// <summary>Yielded by a routine to resume at the end of the current frame, after the late-frame hooks.</summary>
public sealed class WaitForEndOfFrame
{
}
