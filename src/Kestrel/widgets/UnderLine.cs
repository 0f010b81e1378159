using Kestrel;
using VellumEngine;

/// <summary>
/// The underline of the privacy-agreement link: sizes an underline image (type 1), or fills an underline text with
/// "_" (type 0), to the width of the link text.
/// </summary>
public class UnderLine : Behaviour
{
    // names scripts and peers rely on
    /// <summary>The object carrying the link text.</summary>
    [SceneField]
    public SceneObject? URL;

    /// <summary>The object carrying the underline text (type 0).</summary>
    [SceneField]
    public SceneObject? URL_UderLine;

    /// <summary>The object carrying the underline image (type 1).</summary>
    [SceneField]
    public SceneObject? Line_Image;

    /// <summary>The mode applied when the component is created.</summary>
    [SceneField]
    public int Type;

    /// <summary>Fits the underline to the link text: 1 sizes the image, 0 fills the text with underscores.</summary>
    public void SetURLUnderLine(int type)
    {
        Util.Log("设定隐私协议文本的下划线,方式：" + type);
        var link = URL?.GetComponent<Text>();
        switch (type)
        {
            case 1 when link is not null && Line_Image is not null:
                var rect = UIRect.Get(Line_Image);
                rect.SizeDelta = rect.SizeDelta with { X = link.PreferredWidth };
                break;
            case 0 when link is not null && URL_UderLine?.GetComponent<Text>() is { } line:
                line.Value = "_";
                var underscore = line.PreferredWidth;
                var count = underscore > 0 ? (int)Math.Round(link.PreferredWidth / underscore, MidpointRounding.ToEven) : 0;
                if (count >= 2)
                {
                    line.Value = new string('_', count);
                }

                break;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() => SetURLUnderLine(Type);
}
