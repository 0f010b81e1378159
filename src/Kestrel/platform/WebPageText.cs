using VellumEngine;

namespace Kestrel.Platform;

/// <summary>The text of a page in the in-window web view: a clicked link loads its page in the same view.</summary>
public sealed class WebPageText : HyperlinkText
{
    /// <summary>The view the page belongs to.</summary>
    public WebPageView? View { get; set; }

    /// <inheritdoc />
    public override void OnHyperlinkTextInfo(string address) => View?.LoadURL(address);
}
