using Kestrel;
using Kestrel.Platform;
using VellumEngine;

/// <summary>
/// The in-app browser panel: a title bar at "ModuleView/TabArea/Image/Text" and, when the panel's object carries
/// the web view plugin, the page below the bar.
/// </summary>
public class WebView : Behaviour
{
    /// <summary>Height of the title bar in canvas units at scale 1: the page starts this far below the top.</summary>
    public const int TitleBarHeight = 54;

    /// <summary>The child path of the title text.</summary>
    public const string TitlePath = "ModuleView/TabArea/Image/Text";

    /// <summary>The child path of the close button, when the panel has one.</summary>
    public const string ClosePath = "ModuleView/TabArea/BtnClose";

    /// <summary>Shows the panel with its title and loads the address in the plugin's view below the title bar.</summary>
    public void OpenURL(string url, string titleTxt)
    {
        var title = Util.Child(SceneObject, TitlePath)?.GetComponent<Text>()
            ?? throw new InvalidOperationException($"WebView '{Name}' has no title text at {TitlePath}");
        title.Value = titleTxt ?? string.Empty;
        SceneObject.SetActive(true);
        if (SceneObject.GetComponent<WebPageView>() is { } plugin)
        {
            plugin.Callback ??= WebViewCB.Get(SceneObject);
            var scale = SceneObject.Find("Canvas")?.Transform.LocalScale.Y ?? 1;
            plugin.SetMargins(0, (int)MathF.Round(scale * TitleBarHeight), 0, 0);
            plugin.LoadURL(url);
            plugin.SetVisibility(true);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() =>
        Util.Child(SceneObject, ClosePath)?.GetComponent<Button>()?.OnClick.AddListener(CloseView);

    /// <summary>Hides the plugin's view and the panel.</summary>
    public void CloseView()
    {
        SceneObject.GetComponent<WebPageView>()?.SetVisibility(false);
        SceneObject.SetActive(false);
    }
}
