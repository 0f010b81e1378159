namespace VellumEngine;

/// <summary>An asynchronous bundle open or fetch; it completes on a later frame with the bundle, or with an error.</summary>
public sealed class BundleOpenRequest : AsyncOperation
{
    internal BundleOpenRequest(string source)
    {
        Source = source;
    }

    /// <summary>The file or URL being opened.</summary>
    public string Source { get; }

    /// <summary>The open bundle; null while opening or after an error.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the bundle could not be opened, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Whether the bytes came from the cache instead of being read again.</summary>
    public bool FromCache { get; internal set; }

    internal void Finish(Bundle? bundle, Exception? error)
    {
        Bundle = bundle;
        Error = error;
        Complete();
    }

    internal void Report(float progress) => Progress = progress;
}
