namespace Kestrel;

/// <summary>
/// The bus message that carries one entry of the network manager's queues. The manager refills one instance per
/// entry; the network commands read <see cref="Key"/> and <see cref="Value"/> directly, so nothing is boxed, and
/// <see cref="Body"/> still gives the entry as a pair to any other command or view.
/// </summary>
/// <typeparam name="TValue">The entry's value: the body buffer of a socket event, or the error id.</typeparam>
public sealed class SocketEntryMessage<TValue>(string name) : IMessage
{
    private object? _otherBody;

    /// <inheritdoc/>
    public string Name { get; } = name;

    /// <summary>The entry's key: a message id or connection code, or the message id of an error.</summary>
    public int Key { get; private set; }

    /// <summary>The entry's value.</summary>
    public TValue Value { get; private set; } = default!;

    /// <summary>Whether the message holds an entry; false once <see cref="Body"/> was set to something else.</summary>
    public bool HasEntry { get; private set; }

    /// <inheritdoc/>
    public object? Body
    {
        get => HasEntry ? new KeyValuePair<int, TValue>(Key, Value) : _otherBody;
        set
        {
            if (value is KeyValuePair<int, TValue> entry)
            {
                Fill(entry);
                return;
            }
            HasEntry = false;
            _otherBody = value;
        }
    }

    /// <inheritdoc/>
    public string? Type { get; set; }

    /// <summary>Holds <paramref name="entry"/> from now on and returns the message.</summary>
    public SocketEntryMessage<TValue> Fill(KeyValuePair<int, TValue> entry)
    {
        (Key, Value) = (entry.Key, entry.Value);
        HasEntry = true;
        _otherBody = null;
        Type = null;
        return this;
    }

    /// <inheritdoc/>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}
