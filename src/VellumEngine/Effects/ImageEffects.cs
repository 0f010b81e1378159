namespace VellumEngine;

/// <summary>
/// Runs the image effects of the main camera after the interface is laid out and records their copies for the
/// backend: the frame goes through each enabled effect in component order, the last one writing the display.
/// An effect that throws is logged and skipped (the image passes through unchanged).
/// </summary>
public static class ImageEffects
{
    private static List<BlitCommand> Recorded => EngineInstance.Current.Rendering.Blits;

    private static List<IImageEffect> Effects => EngineInstance.Current.Rendering.Effects;

    /// <summary>The copies recorded for this frame, in order; empty when no effect ran.</summary>
    public static IReadOnlyList<BlitCommand> Blits => Recorded;

    /// <summary>Copies an image into another, through a material's pass (or plainly).</summary>
    public static void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Recorded.Add(new BlitCommand(source, destination, material, pass,
            material?.GetFloat(UIMaterials.DownSampleValue) ?? 0, material?.GetInt(UIMaterials.ButtonType) ?? 0));
    }

    /// <summary>Records this frame's effects; the backend then replays <see cref="Blits"/>.</summary>
    public static void Run()
    {
        Recorded.Clear();
        if (Camera.Main is not { } camera)
        {
            return;
        }

        camera.SceneObject.GetComponents(Effects);
        try
        {
            var active = 0;
            foreach (var effect in Effects)
            {
                if (effect is not Behaviour { IsActiveAndEnabled: false })
                {
                    active++;
                }
            }

            var source = RenderImage.Frame;
            var done = 0;
            foreach (var effect in Effects)
            {
                if (effect is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }

                done++;
                var destination = done == active ? RenderImage.Display : RenderImage.GetTemporary(Screen.Width, Screen.Height);
                var before = Recorded.Count;
                try
                {
                    effect.OnRenderImage(source, destination);
                }
                catch (Exception ex)
                {
                    Recorded.RemoveRange(before, Recorded.Count - before);
                    Blit(source, destination);
                    Log.Exception(ex, $"Image effect {effect.GetType().Name} failed");
                }

                if (source != RenderImage.Frame)
                {
                    RenderImage.ReleaseTemporary(source);
                }

                source = destination;
            }
        }
        finally
        {
            Effects.Clear();
        }
    }
}
