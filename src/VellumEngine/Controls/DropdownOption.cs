namespace VellumEngine;

/// <summary>One entry of a dropdown: a text and an optional picture.</summary>
public sealed class DropdownOption
{
    /// <summary>Creates an option.</summary>
    public DropdownOption(string text = "", Sprite? image = null)
    {
        Text = text ?? string.Empty;
        Image = image;
    }

    /// <summary>The text shown.</summary>
    public string Text { get; set; }

    /// <summary>The picture shown beside the text, if any.</summary>
    public Sprite? Image { get; set; }
}
