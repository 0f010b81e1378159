using Kestrel;
using VellumEngine;

namespace Kestrel.Desktop;

/// <summary>The start scene "main": the entry component and the object the managers live on.</summary>
public static class StartScene
{
    /// <summary>Creates the start scene's objects in the loaded scene.</summary>
    public static void Build()
    {
        new SceneObject("GameManager").AddComponent<Main>();
    }
}
