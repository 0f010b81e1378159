/*
 * Assembles the panel for the web view tests and returns it inactive, so a test that drives the
 * page view directly must activate it first. The plugin component is added only on request.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>The scene objects the web view panel needs: "LoadingCanvas" with an inactive "WebView" and its title text.</summary>
internal static class WebViewPanel
{
    public static SceneObject Build(out Text title, bool withPlugin = false)
    {
        var canvas = new SceneObject("LoadingCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 10;
        var panel = new SceneObject("WebView");
        panel.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rect = UIRect.Get(panel);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<WebView>();
        if (withPlugin)
        {
            panel.AddComponent<Kestrel.Platform.WebPageView>();
        }

        var parent = panel.Transform;
        // Each object becomes the parent of the next, giving
        // WebView/ModuleView/TabArea/Image/Text. After the loop, parent is the innermost object,
        // which receives the title text.
        foreach (var name in new[] { "ModuleView", "TabArea", "Image", "Text" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent, keepWorld: false);
            parent = child.Transform;
        }

        title = parent.SceneObject.AddComponent<Text>();
        panel.SetActive(false);
        return panel;
    }
}
