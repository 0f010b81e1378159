namespace Kestrel;

/// <summary>The swipe directions <see cref="FingerSlide"/> reports; scripts receive the numbers.</summary>
internal enum SlideVector
{
    /// <summary>No direction.</summary>
    NullVector = 0,

    /// <summary>Upwards on screen.</summary>
    Up = 1,

    /// <summary>Downwards on screen.</summary>
    Down = 2,

    /// <summary>To the left.</summary>
    Left = 3,

    /// <summary>To the right.</summary>
    Right = 4,
}
