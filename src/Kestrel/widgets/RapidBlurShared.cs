using VellumEngine;

/// <summary>
/// The blur settings every <see cref="RapidBlurEffect"/> of a game follows: each publishes its own at start and
/// takes these back every frame. It lives on a hidden object of the loaded scene, so it is per game.
/// </summary>
internal sealed class RapidBlurShared : Component
{
    private const string HolderName = "[RapidBlurEffect]";

    // names scripts and peers rely on
    /// <summary>The shared down-sampling (halvings).</summary>
    public int ChangeValue;

    /// <summary>The shared spread.</summary>
    public float ChangeValue2;

    /// <summary>The shared number of iterations.</summary>
    public int ChangeValue3;

    /// <summary>The holder of the loaded scene, made on first use.</summary>
    public static RapidBlurShared Get()
    {
        var holder = SceneObject.Find(HolderName) ?? new SceneObject(HolderName);
        return holder.GetComponent<RapidBlurShared>() ?? holder.AddComponent<RapidBlurShared>();
    }
}
