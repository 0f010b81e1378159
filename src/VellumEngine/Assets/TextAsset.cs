using System.Text;

namespace VellumEngine;

/// <summary>A file's bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    /// <summary>Wraps the given bytes.</summary>
    public TextAsset(string name, byte[] bytes) : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>Wraps a text, stored as UTF-8.</summary>
    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text))
    {
        _text = text;
    }

    /// <summary>The raw bytes, unchanged.</summary>
    public byte[] Bytes
    {
        get
        {
            ThrowIfDestroyed();
            return _bytes;
        }
    }

    /// <summary>The bytes decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            ThrowIfDestroyed();
            return _text ??= DecodeUtf8(_bytes);
        }
    }

    /// <summary>Decodes UTF-8, dropping a byte-order mark at the start.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _bytes = [];
        _text = null;
    }
}
