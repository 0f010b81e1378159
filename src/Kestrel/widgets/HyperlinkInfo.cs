/// <summary>One link of a <see cref="HyperlinkText"/>: the vertex range of its label, its address and the rectangles of its characters.</summary>
public class HyperlinkInfo
{
    // names scripts and peers rely on
    /// <summary>First vertex index of the label.</summary>
    public int startIndex;

    /// <summary>One past the label's last vertex index.</summary>
    public int endIndex;

    /// <summary>The address.</summary>
    public string linkUrl = string.Empty;

    /// <summary>One rectangle per visible character of the label, in the text's local space.</summary>
    public readonly List<ClickAreas> clickAreas = new();
}
