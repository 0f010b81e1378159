namespace VellumEngine;

/// <summary>Supplies the length of each frame to a <see cref="HeadlessRunner"/>.</summary>
public interface IFrameClock
{
    /// <summary>Returns the unscaled seconds of the next frame, waiting first if the clock paces frames.</summary>
    float NextDelta();
}
