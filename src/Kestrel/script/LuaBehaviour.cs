using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Ties a scene object to the Lua module of the same name: forwards its creation ("Awake"), first frame ("Start")
/// and destruction ("OnDestroy") to the module, lets the module attach functions to the object's controls, and
/// releases the object's bundle when it is destroyed.
/// </summary>
public class LuaBehaviour : View
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    /// <summary>The click functions attached with AddClick, by the name of the control's object.</summary>
    private readonly Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    /// <summary>Number of click functions held.</summary>
    public int ClickCount => buttons.Count;

    /// <summary>Forwards a click to the module's OnClick, without arguments.</summary>
    public void OnClick() => Util.CallMethod(Name, "OnClick");

    /// <summary>Forwards a click to the module's OnClick with the clicked object.</summary>
    public void OnClickEvent(SceneObject go) => Util.CallMethod(Name, "OnClick", go);

    /// <summary>
    /// Attaches a Lua function to the click of <paramref name="go"/>'s button; the function gets <paramref name="go"/>
    /// and is kept until <see cref="RemoveClick"/> or <see cref="ClearClick"/>. Nothing happens when either argument is
    /// missing. An object without a button, or a name already attached on this component, is an error and records
    /// nothing.
    /// </summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null)
        {
            return;
        }
        var button = go.GetComponent<Button>()
            ?? throw new InvalidOperationException($"LuaBehaviour.AddClick: '{go.Name}' has no button control");
        if (!buttons.TryAdd(go.Name, luafunc))
        {
            throw new InvalidOperationException($"LuaBehaviour.AddClick: a click function for '{go.Name}' is already attached to '{Name}'");
        }
        // The listener outlives RemoveClick; a released handle is never called.
        button.OnClick.AddListener(() =>
        {
            if (!luafunc.IsReleased)
            {
                luafunc.Call(go);
            }
        });
    }

    /// <summary>
    /// Attaches a Lua function to the value change of <paramref name="go"/>'s scroll view (normalised position, a
    /// 2-vector) or else its slider (the value); an object with neither is left alone. The function is kept.
    /// </summary>
    public void OnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null)
        {
            return;
        }
        if (go.GetComponent<ScrollView>() is { } scroll)
        {
            scroll.OnValueChanged.AddListener(position => luafunc.Call(position));
        }
        else if (go.GetComponent<Slider>() is { } slider)
        {
            slider.OnValueChanged.AddListener(value => luafunc.Call(value));
        }
    }

    /// <summary>Releases the click function attached to the object's name; the control's listener stays but calls nothing.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go == null)
        {
            return;
        }
        if (buttons.Remove(go.Name, out var function))
        {
            function.Dispose();
        }
    }

    /// <summary>Releases every attached click function.</summary>
    public void ClearClick()
    {
        foreach (var function in buttons.Values)
        {
            function.Dispose();
        }
        buttons.Clear();
    }

    /// <summary>Sets the font of every text on this object and its descendants that are active.</summary>
    public void ResetAllTextFont(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var texts = new List<Text>();
        SetFont(Transform, font, texts);
    }

    /// <inheritdoc/>
    protected override void OnCreate() => Util.CallMethod(Name, "Awake", SceneObject);

    /// <inheritdoc/>
    protected override void OnStart() => Util.CallMethod(Name, "Start");

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        ClearClick();
        try
        {
            Util.CallMethod(Name, "OnDestroy");
        }
        finally
        {
            // A failing script must not keep the panel's bundle loaded; false keeps objects made from it alive.
            ResManager?.UnloadAssetBundle(Name.ToLowerInvariant() + AppConst.ExtName, false);
        }
    }

    private static void SetFont(Transform node, Font font, List<Text> texts)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        texts.Clear();
        node.SceneObject.GetComponents(texts);
        foreach (var text in texts)
        {
            text.Font = font;
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            SetFont(node.GetChild(i), font, texts);
        }
    }
}
