namespace VellumEngine;

/// <summary>One engine's clipboard: the in-process text, or the system clipboard a backend connected.</summary>
internal sealed class ClipboardState
{
    public string Local = string.Empty;
    public Func<string>? Read;
    public Action<string>? Write;
}
