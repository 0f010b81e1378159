using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Shows the selected option in its caption; a click opens a list of the options under the control, over the
/// rest of the canvas, and choosing one sets <see cref="Value"/>. A click beside the list closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>The options, in list order.</summary>
    public List<DropdownOption> Options { get; } = new();

    /// <summary>The text showing the selected option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The image showing the selected option's picture.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one list entry; 0 takes the control's own height.</summary>
    public float ItemHeight { get; set; }

    /// <summary>Colour of the list's background.</summary>
    public Vector4 ListColor { get; set; } = new(1, 1, 1, 1);

    /// <summary>Colour of the entries' text.</summary>
    public Vector4 ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1);

    /// <summary>Raised with the new index when the selection changes.</summary>
    public ControlEvent<int> OnValueChanged { get; } = new();

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list is { IsAlive: true };

    /// <summary>The open list's object, or null.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    /// <summary>The selected index; setting it clamps to the options and raises the event when it changes.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the index without raising the event.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Adds options from texts.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            Options.Add(new DropdownOption(text));
        }

        RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsAlive: true } caption)
        {
            caption.Value = option?.Text ?? string.Empty;
        }

        if (CaptionImage is { IsAlive: true } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Show();
        }
    }

    /// <inheritdoc />
    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <inheritdoc />
    public virtual void OnCancel(BaseEventData eventData) => Close();

    /// <summary>Opens the list over the canvas.</summary>
    public virtual void Show()
    {
        if (IsExpanded || !IsInteractable() || FindRootCanvas() is not { } canvas)
        {
            return;
        }

        var own = UIRect.Get(SceneObject);
        var itemHeight = ItemHeight > 0 ? ItemHeight : own.Size.Y;

        _blocker = new SceneObject("Blocker");
        _blocker.Transform.SetParent(canvas.Transform, keepWorld: false);
        var blockerRect = UIRect.Get(_blocker);
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        blockerRect.AnchoredPosition = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Vector4.Zero;
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        // The list hangs under the control, in the canvas's space.
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        var toCanvas = canvas.Transform.WorldToLocalMatrix;
        var bottomLeft = Vector3.Transform(corners[0], toCanvas);
        var bottomRight = Vector3.Transform(corners[3], toCanvas);
        _list = new SceneObject("Dropdown List");
        _list.Transform.SetParent(canvas.Transform, keepWorld: false);
        var listRect = UIRect.Get(_list);
        listRect.Pivot = new Vector2(0, 1);
        listRect.SizeDelta = new Vector2(bottomRight.X - bottomLeft.X, itemHeight * Options.Count);
        listRect.AnchoredPosition = new Vector2(bottomLeft.X, bottomLeft.Y);
        _list.AddComponent<Image>().Color = ListColor;
        for (var i = 0; i < Options.Count; i++)
        {
            AddItem(_list, i, itemHeight);
        }
    }

    /// <summary>Closes the list.</summary>
    public virtual void Hide() => Close();

    // The control's own closes (a choice, a click outside, cancel, disabling) come here rather than through Hide,
    // so a subclass that reports Hide hears only the calls made to it.
    internal void Close()
    {
        if (_list is { IsAlive: true } list)
        {
            Destroy(list);
        }

        if (_blocker is { IsAlive: true } blocker)
        {
            Destroy(blocker);
        }

        _list = null;
        _blocker = null;
    }

    internal void Choose(int index)
    {
        Value = index;
        Close();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        Close();
    }

    /// <inheritdoc />
    protected override void OnCopiedFrom(Component original)
    {
        // The options are not a settable member, so the copied value was clamped to none: restore both.
        var source = (Dropdown)original;
        foreach (var option in source.Options)
        {
            Options.Add(new DropdownOption(option.Text, option.Image));
        }

        _value = source._value;
        RefreshShownValue();
    }

    private void AddItem(SceneObject list, int index, float height)
    {
        var item = new SceneObject("Item " + index);
        item.Transform.SetParent(list.Transform, keepWorld: false);
        var rect = UIRect.Get(item);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = new Vector2(0, -height * index);
        var background = item.AddComponent<Image>();
        background.Color = index == _value ? new Vector4(0.85f, 0.9f, 1, 1) : new Vector4(1, 1, 1, 0);
        var chooser = item.AddComponent<DropdownItem>();
        chooser.Owner = this;
        chooser.Index = index;

        var label = new SceneObject("Item Label");
        label.Transform.SetParent(item.Transform, keepWorld: false);
        var labelRect = UIRect.Get(label);
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.OffsetMin = new Vector2(10, 0);
        labelRect.OffsetMax = new Vector2(-10, 0);
        var text = label.AddComponent<Text>();
        text.RaycastTarget = false;
        if (CaptionText is { IsAlive: true } caption)
        {
            text.Font = caption.Font;
            text.FontSize = caption.FontSize;
        }

        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = ItemTextColor;
        text.Value = Options[index].Text;
    }

    private Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                found = canvas;
            }
        }

        return found;
    }

    private void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            RefreshShownValue();
            return;
        }

        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }
}
