/// <summary>A bus message: a name with an optional body and an optional type text.</summary>
public interface IMessage
{
    /// <summary>The message name the bus routes by.</summary>
    string Name { get; }

    /// <summary>The payload, or null.</summary>
    object? Body { get; set; }

    /// <summary>An optional type text, or null.</summary>
    string? Type { get; set; }

    /// <summary>A readable form for logs.</summary>
    string ToString();
}
