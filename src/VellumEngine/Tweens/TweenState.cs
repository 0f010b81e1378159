namespace VellumEngine;

/// <summary>One engine's running tweens and the scene object whose frame hook advances them.</summary>
internal sealed class TweenState
{
    public readonly List<Tween> Running = new();
    public readonly List<Tween> Advancing = new();
    public SceneObject? Runner;
}
