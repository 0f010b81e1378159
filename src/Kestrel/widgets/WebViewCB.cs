using Kestrel;
using Kestrel.Platform;
using VellumEngine;

/// <summary>The web view's logging callback: one log line per page started, finished or failed.</summary>
public class WebViewCB : Behaviour, IWebPageCallback
{
    /// <summary>The object's callback, added when it has none.</summary>
    public static WebViewCB Get(SceneObject go) => go.GetComponent<WebViewCB>() ?? go.AddComponent<WebViewCB>();

    /// <inheritdoc />
    public void OnLoadStart(string url) => Util.Log("call onLoadStart : " + url);

    /// <inheritdoc />
    public void OnLoadFinish(string url) => Util.Log("call onLoadFinish : " + url);

    /// <inheritdoc />
    public void OnLoadFail(string url) => Util.Log("call onLoadFail : " + url);
}
