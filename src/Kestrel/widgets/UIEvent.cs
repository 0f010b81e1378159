using Kestrel.Scripting;
using VellumEngine;

/// <summary>Attaches Lua functions to the click of an engine button.</summary>
public static class UIEvent
{
    /// <summary>
    /// Adds a click listener to the object's button that calls <paramref name="func"/> with the object; the function
    /// is kept for as long as the listener. Nothing happens without an object, a function or a button.
    /// </summary>
    public static void AddButtonClick(SceneObject? go, LuaFunction? func)
    {
        if (!EngineObject.Exists(go) || func is null || go.GetComponent<Button>() is not { } button)
        {
            return;
        }

        button.OnClick.AddListener(() => func.Call(go));
    }

    /// <summary>Removes every click listener of the object's button.</summary>
    public static void ClearButtonClick(SceneObject? go)
    {
        if (EngineObject.Exists(go) && go.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
        }
    }
}
