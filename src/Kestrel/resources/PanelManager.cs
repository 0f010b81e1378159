using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Builds interface panels from object templates in bundles, hangs them under the scene object "Canvas" and
/// binds each to its Lua module through a <see cref="LuaBehaviour"/>; closes them again.
/// </summary>
public class PanelManager : Manager
{
    /// <summary>The layer panels are put on ("Default").</summary>
    public const int DefaultLayer = 0;

    // Each panel built is logged at warning level, which readers of the log file rely on; it is no sign of
    // trouble, so the console shows it as a normal line.
    private const string BuiltLinePrefix = "CreatePanel::>> ";

#pragma warning disable IDE1006 // names scripts and peers rely on
    private Transform? parent;
#pragma warning restore IDE1006

    static PanelManager() => VellumEngine.Log.ShowAsInfoOnConsole(BuiltLinePrefix);

    /// <summary>The panel root: the transform of the scene object "Canvas", looked up again once it no longer exists.</summary>
    public Transform? Parent
    {
        get
        {
            if (parent == null || !parent.IsAlive)
            {
                parent = SceneObject.Find("Canvas")?.Transform;
            }
            return parent;
        }
    }

    /// <summary>
    /// Builds the panel <paramref name="name"/> from the template of that name in the bundle name.lower + ".vellum3d",
    /// unless the panel root already has a child of that name. When it is built, the module <paramref name="name"/>
    /// gets "Awake", then <paramref name="func"/> (kept, not released) gets the panel.
    /// </summary>
    public void CreatePanel(string name, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(name);
        var root = Parent ?? throw new InvalidOperationException($"CreatePanel({name}): there is no scene object \"Canvas\" to hold panels");
        if (FindChild(root, name) != null)
        {
            return;
        }
        var resources = ResManager ?? throw new InvalidOperationException($"CreatePanel({name}): the resource manager is not registered");
        var abName = name.ToLowerInvariant() + AppConst.ExtName;
        resources.LoadTemplate(abName, name, objects => OnTemplateLoaded(name, objects, func));
    }

    /// <summary>Destroys the panel root's child of that name, if there is one; its script component releases the bundle.</summary>
    public void ClosePanel(string name)
    {
        var root = Parent;
        var panel = root == null ? null : FindChild(root, name);
        if (panel != null)
        {
            EngineObject.Destroy(panel.SceneObject);
        }
    }

    private void OnTemplateLoaded(string name, Asset?[] objects, LuaFunction? func)
    {
        if (objects.Length == 0 || objects[0] is not ObjectTemplate template)
        {
            return;
        }
        var root = Parent;
        if (root == null)
        {
            Util.LogError($"CreatePanel({name}): the scene object \"Canvas\" went away before the panel was built");
            return;
        }
        var go = template.Instantiate();
        go.Name = name;
        go.Layer = DefaultLayer;
        go.Transform.SetParent(root, keepWorld: true);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.AddComponent<LuaBehaviour>();
        if (go.GetComponent<UIRect>() is { } rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        func?.Call(go);
        Util.LogWarning(BuiltLinePrefix + name + " " + template);
    }

    private static Transform? FindChild(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }
        }
        return null;
    }
}
