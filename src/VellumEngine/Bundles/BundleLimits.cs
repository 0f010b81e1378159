namespace VellumEngine;

/// <summary>
/// What a bundle may make this process hold, checked when it is opened from the sizes its archive records (every
/// read is then held to the recorded size), so a small hostile archive cannot inflate into gigabytes.
/// </summary>
public sealed record BundleLimits
{
    /// <summary>The limits every open uses unless it is given others: generous for real content.</summary>
    public static BundleLimits Default { get; } = new();

    /// <summary>Most bytes the index and all assets of one bundle decode to together.</summary>
    public long MaxDecodedBytes { get; init; } = 256L << 20;

    /// <summary>Most bytes of the index; a real one lists a few hundred assets in a few kilobytes.</summary>
    public long MaxIndexBytes { get; init; } = 4L << 20;

    /// <summary>Most decoded bytes per stored byte of a large entry; real content stays far below it.</summary>
    public int MaxCompressionRatio { get; init; } = 200;

    /// <summary>Entries decoding to fewer bytes than this are not held to the ratio (a small run of spaces packs well).</summary>
    public long RatioCheckedFrom { get; init; } = 1L << 20;
}
