using Kestrel;
using VellumEngine;

/// <summary>
/// A full-screen blur on a camera's object: the frame is shrunk by 2^<see cref="DownSampleNum"/>, then blurred
/// <see cref="BlurIterations"/> times vertically and horizontally with the engine's blur passes. The settings
/// are shared: every instance follows the ones published last.
/// </summary>
public sealed class RapidBlurEffect : Behaviour, IImageEffect
{
    private RapidBlurShared? _shared;

    // names scripts and peers rely on
    /// <summary>The shader with passes 0, 1 and 2 and the float "_DownSampleValue".</summary>
    public string ShaderName = UIMaterials.BlurShader;

    /// <summary>How many times the image is halved before blurring.</summary>
    public int DownSampleNum = 2;

    /// <summary>Spread of the blur taps, in texels.</summary>
    public float BlurSpreadSize = 3;

    /// <summary>Number of vertical and horizontal pass pairs.</summary>
    public int BlurIterations = 3;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private Shader? CurShader;
    private Material? CurMaterial;
#pragma warning restore IDE1006

    /// <summary>Makes these settings the ones every blur follows.</summary>
    public void PublishSettings()
    {
        var shared = Shared;
        shared.ChangeValue = DownSampleNum;
        shared.ChangeValue2 = BlurSpreadSize;
        shared.ChangeValue3 = BlurIterations;
    }

    /// <inheritdoc />
    public void OnRenderImage(RenderImage source, RenderImage destination)
    {
        if (CurShader is null)
        {
            ImageEffects.Blit(source, destination);
            return;
        }

        // Made on first use and never saved; destroyed as soon as the component is disabled.
        if (CurMaterial is not { IsAlive: true })
        {
            CurMaterial = UIMaterials.Create(CurShader.Name);
        }

        BlurEffect.Render(source, destination, CurMaterial, DownSampleNum, BlurSpreadSize, BlurIterations);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        PublishSettings();
        UIMaterials.EnsureShaders();
        CurShader = Shader.Find(ShaderName);
        if (CurShader is null)
        {
            Util.LogWarning($"RapidBlurEffect of '{Name}': no shader named \"{ShaderName}\", the frame is shown unblurred");
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var shared = Shared;
        DownSampleNum = shared.ChangeValue;
        BlurSpreadSize = shared.ChangeValue2;
        BlurIterations = shared.ChangeValue3;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (CurMaterial is { IsAlive: true } material)
        {
            EngineObject.DestroyImmediate(material);
        }

        CurMaterial = null;
    }

    private RapidBlurShared Shared => _shared is { IsAlive: true } s ? s : _shared = RapidBlurShared.Get();
}
