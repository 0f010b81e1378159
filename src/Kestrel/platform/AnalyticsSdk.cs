using VellumEngine;

namespace Kestrel.Platform;

/// <summary>The analytics SDK's component: records the automatic end and start events when the game pauses and resumes or quits.</summary>
public class AnalyticsSdk : Behaviour
{
    /// <summary>The name of the scene object that carries the component.</summary>
    public const string ObjectName = "KestrelAnalytics";

    /// <inheritdoc />
    protected override void OnCreate() => Application.Quitting += OnQuitting;

    /// <inheritdoc />
    protected override void OnPause(bool paused) => AnalyticsClient.Default.OnPause(paused);

    /// <inheritdoc />
    protected override void OnDestroyed() => Application.Quitting -= OnQuitting;

    private void OnQuitting() => AnalyticsClient.Default.OnPause(true);
}
