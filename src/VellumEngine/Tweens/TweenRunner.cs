namespace VellumEngine;

/// <summary>The hidden behaviour that advances every tween once per frame.</summary>
internal sealed class TweenRunner : Behaviour
{
    protected override void OnFrame() => Tweens.AdvanceAll(Time.DeltaTime, Time.UnscaledDeltaTime);
}
