namespace Kestrel.Platform;

/// <summary>What the in-window web view reports about each page it loads, on the main thread.</summary>
public interface IWebPageCallback
{
    /// <summary>A page started loading.</summary>
    void OnLoadStart(string url);

    /// <summary>A page was loaded and is shown.</summary>
    void OnLoadFinish(string url);

    /// <summary>A page could not be loaded (refused address, network error, HTTP error); the failure is shown.</summary>
    void OnLoadFail(string url);
}
