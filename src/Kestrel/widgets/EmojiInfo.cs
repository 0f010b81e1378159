/// <summary>Where an emoji's icon lies in the atlas: its lower-left corner and side, in texture fractions counted from the bottom-left.</summary>
public readonly struct EmojiInfo
{
    // names scripts and peers rely on
    /// <summary>Left edge.</summary>
    public readonly float x;

    /// <summary>Bottom edge, counted from the bottom of the atlas.</summary>
    public readonly float y;

    /// <summary>Side length.</summary>
    public readonly float size;

    /// <summary>Creates the entry.</summary>
    public EmojiInfo(float x, float y, float size)
    {
        this.x = x;
        this.y = y;
        this.size = size;
    }
}
