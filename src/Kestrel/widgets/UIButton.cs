using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// A press-and-release button for the scripts: a click is a release while the pointer is still over it, a held
/// press reports long presses at an interval, a press may shrink it, and the "UI/Button" shader gives it a lighter
/// look under the pointer, a darker one while pressed and a gray one while disabled (no click then).
/// </summary>
public sealed class UIButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private static readonly Vector3 s_pressedScale = new(0.8f, 0.8f, 0.8f);

    // The label's shadow as it was at start, for SetInitShadow; the component itself is the one that changes.
    private ShadowLook? _initShadowLook;
    private Material? _ownMaterial;

    /// <summary>A script callback taking the button's scene object.</summary>
    public delegate void VoidDelegate(SceneObject go);

    // names scripts and peers rely on
    /// <summary>The button's image; taken from the object at start when not set.</summary>
    public Image? image;

    /// <summary>The button's label; the first text on the object or below it when not set.</summary>
    public Text? text;

    /// <summary>Shrink while pressed.</summary>
    public bool bScale;

    /// <summary>Called with the button's object on a click.</summary>
    public VoidDelegate? onClick;

    /// <summary>Called with the button's object at every interval of a held press.</summary>
    public VoidDelegate? onLongPressed;

    /// <summary>The disabled look; no click is delivered while set. Change it with <see cref="SetGray"/>.</summary>
    public bool gray;

    /// <summary>The button's own object, recorded at start.</summary>
    [NotPublished]
    public SceneObject? obj;

    /// <summary>The label's colour at start.</summary>
    [NotPublished]
    public Vector4 rawColor;

    /// <summary>The image's sprite at start.</summary>
    [NotPublished]
    public Sprite? initSprite;

    /// <summary>The label's shadow at start.</summary>
    [NotPublished]
    public Shadow? initShadow;

    /// <summary>Whether the start handler has run.</summary>
    [NotPublished]
    public bool inited;

    /// <summary>Whether the pointer is over the button.</summary>
    [NotPublished]
    public bool bHover;

    /// <summary>Seconds between long-press reports.</summary>
    [NotPublished]
    public float delay = 0.2f;

    /// <summary>Whether the pointer is held on the button.</summary>
    [NotPublished]
    public bool isDown;

    /// <summary>Game-clock time of the press or of the last long-press report.</summary>
    [NotPublished]
    public float lastIsDownTime;

    /// <summary>The object's button, added first when it has none; its start handler has run when this returns.</summary>
    public static UIButton Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var button = go.GetComponent<UIButton>() ?? go.AddComponent<UIButton>();
        button.Start();
        return button;
    }

    /// <summary>Records the object, the image and its sprite, the label with its colour and shadow; runs once.</summary>
    public void Start()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        obj = SceneObject;
        image ??= SceneObject.GetComponent<Image>();
        // Also for an image set beforehand: SetInitSprite would otherwise clear it (the tab bar calls it on every
        // tab that is not selected).
        if (image is not null)
        {
            initSprite = image.Sprite;
        }

        text ??= SceneObject.GetComponentInChildren<Text>();
        if (text is not null)
        {
            rawColor = text.Color;
            initShadow = text.SceneObject.GetComponent<Shadow>();
            _initShadowLook = initShadow is null ? null : ShadowLook.Of(initShadow);
        }
    }

    /// <summary>Reports a long press when the pointer has been held longer than the interval since the last report.</summary>
    public void Update()
    {
        if (!isDown)
        {
            return;
        }

        var now = Time.TimeSinceStart;
        if (now - lastIsDownTime > delay && onLongPressed is not null)
        {
            onLongPressed(SceneObject);
            lastIsDownTime = now;
        }
    }

    /// <summary>Sets the image's sprite.</summary>
    public void SetImageSprite(Sprite? sprite) => RequireImage().Sprite = sprite;

    /// <summary>Sets the label's text.</summary>
    public void SetTextString(string value) => RequireLabel().Value = value ?? string.Empty;

    /// <summary>Sets the label's colour.</summary>
    public void SetTextColor(Vector4 color) => RequireLabel().Color = color;

    /// <summary>Gives the label its colour of the start back.</summary>
    public void SetTextRawColor() => RequireLabel().Color = rawColor;

    /// <summary>Gives the image its sprite of the start back.</summary>
    public void SetInitSprite() => RequireImage().Sprite = initSprite;

    /// <summary>Turns the disabled look on or off; a gray button keeps that look through presses and hovers.</summary>
    public void SetGray(bool value)
    {
        gray = value;
        SetShader(value ? eBtnEffectType.Gray : eBtnEffectType.None);
    }

    /// <summary>Gives the label's shadow the colour, distance and enabled state of another shadow.</summary>
    public void SetTextShadow(Shadow? shadow)
    {
        if (shadow is not null && LabelShadow() is { } own)
        {
            ShadowLook.Of(shadow).ApplyTo(own);
        }
    }

    /// <summary>Gives the label's shadow its look of the start back.</summary>
    public void SetInitShadow()
    {
        if (_initShadowLook is { } look && LabelShadow() is { } own)
        {
            look.ApplyTo(own);
        }
    }

    /// <summary>
    /// Draws the image with a look of the "UI/Button" shader. The first effect gives the button a material of its
    /// own; an image with a material of another shader keeps it. A gray button only takes the gray look.
    /// </summary>
    [NotPublished]
    public void SetShader(eBtnEffectType type)
    {
        if (image is not { IsAlive: true } target || (gray && type != eBtnEffectType.Gray))
        {
            return;
        }

        if (target.Material.Shader.Name == BuiltinShaders.Default)
        {
            target.Material = _ownMaterial = UIMaterials.Create(BuiltinShaders.Button);
        }

        target.Material.SetInt(UIMaterials.ButtonType, (int)type);
    }

    /// <summary>Presses the button: darker, and smaller when it shrinks.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        lastIsDownTime = Time.TimeSinceStart;
        if (bScale)
        {
            Transform.LocalScale = s_pressedScale;
        }

        SetShader(eBtnEffectType.Dark);
    }

    /// <summary>Releases the button; a release over it is a click unless it is gray.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        if (bScale)
        {
            Transform.LocalScale = Vector3.One;
        }

        if (gray)
        {
            return;
        }

        SetShader(eBtnEffectType.None);
        if (bHover && onClick is not null)
        {
            onClick(SceneObject);
        }
    }

    /// <summary>The pointer came over the button: lighter.</summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        bHover = true;
        SetShader(eBtnEffectType.Light);
    }

    /// <summary>The pointer left the button: the press is cancelled and the look is plain again.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        bHover = false;
        SetShader(eBtnEffectType.None);
    }

    /// <inheritdoc />
    protected override void OnStart() => Start();

    /// <inheritdoc />
    protected override void OnFrame() => Update();

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_ownMaterial is { IsAlive: true } material)
        {
            DestroyImmediate(material);
        }
    }

    private Image RequireImage() => image is { IsAlive: true } found
        ? found
        : throw new InvalidOperationException($"UIButton of '{Name}' has no image");

    private Text RequireLabel() => text is { IsAlive: true } found
        ? found
        : throw new InvalidOperationException($"UIButton of '{Name}' has no label");

    private Shadow? LabelShadow() => text is { IsAlive: true } label ? label.SceneObject.GetComponent<Shadow>() : null;

    private readonly record struct ShadowLook(Vector4 Color, Vector2 Distance, bool Enabled)
    {
        public static ShadowLook Of(Shadow shadow) => new(shadow.EffectColor, shadow.EffectDistance, shadow.Enabled);

        public void ApplyTo(Shadow shadow)
        {
            shadow.EffectColor = Color;
            shadow.EffectDistance = Distance;
            shadow.Enabled = Enabled;
        }
    }
}
