using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Kestrel.Platform;

/// <summary>
/// Turns an HTML page into the rich text the in-window web view shows: headings large and bold, paragraphs and
/// line breaks, bulleted and numbered lists, and links as &lt;a href=ADDRESS&gt;label&lt;/a&gt; with absolute
/// addresses. Scripts, styles and other invisible parts are dropped; angle brackets of the page's own text become
/// their full-width forms so that no page text is read as a tag.
/// </summary>
public static class WebPageMarkup
{
    /// <summary>Font size of the page's running text.</summary>
    public const int BodySize = 24;

    private static readonly HashSet<string> s_hidden = new(StringComparer.OrdinalIgnoreCase)
    {
        "head", "script", "style", "noscript", "template", "iframe", "object", "svg", "canvas", "select", "button",
    };

    private static readonly HashSet<string> s_blocks = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "div", "section", "article", "header", "footer", "main", "nav", "aside", "blockquote", "pre", "table",
        "tr", "form", "fieldset", "figure", "figcaption", "address", "dl", "dt", "dd", "hr",
    };

    /// <summary>The page's title and its body as rich text, with links resolved against <paramref name="pageUrl"/>.</summary>
    public static (string Title, string Markup) Convert(Stream html, Uri pageUrl)
    {
        var document = new HtmlParser().ParseDocument(html);
        var writer = new Writer(pageUrl);
        if (document.Body is { } body)
        {
            writer.Children(body);
        }

        return (Collapse(document.Title ?? string.Empty).Trim(), writer.Result());
    }

    /// <summary>The rich text of a page that could not be shown: a heading, the address and the reason.</summary>
    public static string Failure(string url, string reason) =>
        $"<size={BodySize * 3 / 2}><b>页面加载失败</b></size>\n\n{Escape(url)}\n\n{Escape(reason)}";

    /// <summary>Page text with its angle brackets replaced by the full-width forms.</summary>
    public static string Escape(string text) => text.Replace('<', '＜').Replace('>', '＞');

    private static string Collapse(string text)
    {
        var builder = new StringBuilder(text.Length);
        var space = false;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                space = true;
                continue;
            }

            if (space)
            {
                builder.Append(' ');
            }

            space = false;
            builder.Append(c);
        }

        if (space)
        {
            builder.Append(' ');
        }

        return builder.ToString();
    }

    // Walks the tree once, writing text and the markup around it; block ends become line breaks, never more than
    // one empty line in a row.
    private sealed class Writer(Uri pageUrl)
    {
        private readonly StringBuilder _out = new();
        private readonly List<int> _lists = new();
        private bool _inLink;
        private bool _atLineStart = true;

        public string Result() => _out.ToString().TrimEnd();

        public void Children(INode node)
        {
            foreach (var child in node.ChildNodes)
            {
                Node(child);
            }
        }

        private void Node(INode node)
        {
            switch (node)
            {
                case IText text:
                    Text(text.Data);
                    break;
                case IElement element when !s_hidden.Contains(element.LocalName):
                    Element(element);
                    break;
            }
        }

        private void Element(IElement element)
        {
            var name = element.LocalName;
            switch (name)
            {
                case "h1" or "h2" or "h3" or "h4" or "h5" or "h6":
                    var size = BodySize * (name[1] switch { '1' => 20, '2' => 17, '3' => 15, _ => 13 }) / 10;
                    Block();
                    _out.Append("<size=").Append(size).Append("><b>");
                    Children(element);
                    _out.Append("</b></size>");
                    Block();
                    break;
                case "br":
                    _out.Append('\n');
                    _atLineStart = true;
                    break;
                case "ul" or "ol":
                    Block();
                    _lists.Add(name == "ol" ? 1 : 0);
                    Children(element);
                    _lists.RemoveAt(_lists.Count - 1);
                    Block();
                    break;
                case "li":
                    Item();
                    Children(element);
                    Line();
                    break;
                case "a" when !_inLink && Link(element) is { } address:
                    _inLink = true;
                    _out.Append("<a href=").Append(address).Append('>');
                    Children(element);
                    _out.Append("</a>");
                    _inLink = false;
                    break;
                case "b" or "strong":
                    Wrapped(element, "<b>", "</b>");
                    break;
                case "i" or "em":
                    Wrapped(element, "<i>", "</i>");
                    break;
                case "img" when element.GetAttribute("alt") is { Length: > 0 } alt:
                    Text("[" + alt + "]");
                    break;
                default:
                    var block = s_blocks.Contains(name);
                    if (block)
                    {
                        Block();
                    }

                    Children(element);
                    if (block)
                    {
                        Block();
                    }

                    break;
            }
        }

        private void Wrapped(IElement element, string open, string close)
        {
            _out.Append(open);
            Children(element);
            _out.Append(close);
        }

        private void Item()
        {
            Line();
            _out.Append(' ', 4 * Math.Max(0, _lists.Count - 1));
            if (_lists.Count > 0 && _lists[^1] > 0)
            {
                _out.Append(_lists[^1]++).Append(". ");
            }
            else
            {
                _out.Append("• ");
            }

            _atLineStart = false;
        }

        // Only http(s) links are kept: anything else (javascript:, mailto:, file:) stays plain text.
        private string? Link(IElement element)
        {
            var href = element.GetAttribute("href");
            if (string.IsNullOrWhiteSpace(href) || !Uri.TryCreate(pageUrl, href.Trim(), out var target)
                || (target.Scheme != Uri.UriSchemeHttps && target.Scheme != Uri.UriSchemeHttp))
            {
                return null;
            }

            // The link pattern ends an address at white space or ">": both are escaped in an absolute URI.
            return target.AbsoluteUri.Replace(">", "%3E");
        }

        private void Text(string data)
        {
            var text = Escape(Collapse(data));
            if (_atLineStart)
            {
                text = text.TrimStart();
            }

            if (text.Length == 0)
            {
                return;
            }

            _out.Append(text);
            _atLineStart = false;
        }

        private void Line()
        {
            TrimTrailingSpace();
            if (_out.Length > 0 && _out[^1] != '\n')
            {
                _out.Append('\n');
            }

            _atLineStart = true;
        }

        private void Block()
        {
            Line();
            if (_out.Length > 0 && !(_out.Length >= 2 && _out[^1] == '\n' && _out[^2] == '\n'))
            {
                _out.Append('\n');
            }

            _atLineStart = true;
        }

        private void TrimTrailingSpace()
        {
            while (_out.Length > 0 && _out[^1] == ' ')
            {
                _out.Length--;
            }
        }
    }
}
