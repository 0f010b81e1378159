/// <summary>The bus message: name, optional body, optional type.</summary>
public class Message : IMessage
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly string m_name;
    private string? m_type;
    private object? m_body;
#pragma warning restore IDE1006

    /// <summary>A message with a name only.</summary>
    public Message(string name) : this(name, null, null) { }

    /// <summary>A message with a name and a body.</summary>
    public Message(string name, object? body) : this(name, body, null) { }

    /// <summary>A message with a name, a body and a type text.</summary>
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <inheritdoc/>
    public virtual string Name => m_name;

    /// <inheritdoc/>
    public virtual object? Body { get => m_body; set => m_body = value; }

    /// <inheritdoc/>
    public virtual string? Type { get => m_type; set => m_type = value; }

    /// <inheritdoc/>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}
