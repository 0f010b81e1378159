using System.Numerics;
using System.Text;

namespace VellumEngine;

/// <summary>
/// A single-line (or multi-line) text entry. While selected it takes the typed Unicode text of each frame and
/// the editing keys (backspace, delete, left, right, home, end, with shift to select; return submits a single
/// line), keeps a caret and a selection, and shows the text in its text component (asterisks for passwords) or
/// the placeholder while empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    private const float BlinkPeriod = 1.06f;
    private readonly StringBuilder _edit = new();
    private readonly TextGenerator _measure = new();
    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private Image? _caretImage;
    private Image? _selectionImage;

    /// <summary>The text component that shows the entry.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The graphic shown while the entry is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Which characters are accepted.</summary>
    public InputContentType ContentType { get; set; }

    /// <summary>Whether return adds a new line instead of submitting.</summary>
    public bool MultiLine { get; set; }

    /// <summary>Whether the field takes typing now.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The caret's index in the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            ShowText();
        }
    }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor => _anchor;

    /// <summary>The selected part of the text.</summary>
    public string SelectedText => _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)];

    /// <summary>Raised with the text after each change.</summary>
    public ControlEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (deselect or submit).</summary>
    public ControlEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when return is pressed on a single-line field.</summary>
    public ControlEvent<string> OnSubmit { get; } = new();

    /// <summary>The entry; setting it trims to the limit, moves the caret to the end and raises the change event.</summary>
    public string Text
    {
        get => _text;
        set => Replace(Limit(value ?? string.Empty), (value ?? string.Empty).Length, notify: true);
    }

    /// <summary>Sets the entry without raising the change event.</summary>
    public void SetTextWithoutNotify(string value) => Replace(Limit(value ?? string.Empty), int.MaxValue, notify: false);

    /// <summary>Focuses the field (as selecting it does).</summary>
    public void ActivateInputField()
    {
        IsFocused = true;
        _caret = _anchor = _text.Length;
        ShowText();
    }

    /// <summary>Ends editing, raising <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        ShowText();
        OnEndEdit.Invoke(_text);
    }

    /// <inheritdoc />
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable())
        {
            ActivateInputField();
        }
    }

    /// <inheritdoc />
    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsFocused && IsInteractable())
        {
            ActivateInputField();
        }
    }

    /// <inheritdoc />
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (control && Shortcut())
        {
            eventData.Use();
            return;
        }

        if (Input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            Move(_caret - 1, shift);
        }

        if (Input.GetKeyRepeat(KeyCode.RightArrow))
        {
            Move(_caret + 1, shift);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            Move(0, shift);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            Move(_text.Length, shift);
        }

        if (Input.GetKeyRepeat(KeyCode.Backspace))
        {
            Erase(forward: false);
        }

        if (Input.GetKeyRepeat(KeyCode.Delete))
        {
            Erase(forward: true);
        }

        var typed = Input.InputString;
        if (typed.Length > 0)
        {
            Insert(typed);
        }

        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (MultiLine)
            {
                Insert("\n");
            }
            else
            {
                IsFocused = false;
                ShowText();
                OnSubmit.Invoke(_text);
                OnEndEdit.Invoke(_text);
                eventData.EventSystem?.SetSelectedObject(null);
            }
        }

        eventData.Use();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        IsFocused = false;
        ShowText();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_caretImage is { IsAlive: true } caret)
        {
            var visible = IsFocused && _caret == _anchor && Time.UnscaledTime % BlinkPeriod < BlinkPeriod / 2;
            if (caret.Enabled != visible)
            {
                caret.Enabled = visible;
            }
        }
    }

    // Select all, copy, cut and paste; true when the frame's keys were one of them.
    private bool Shortcut()
    {
        if (Input.GetKeyDown(KeyCode.A))
        {
            _anchor = 0;
            _caret = _text.Length;
            ShowText();
            return true;
        }

        var copyable = ContentType != InputContentType.Password && _caret != _anchor;
        if (Input.GetKeyDown(KeyCode.C))
        {
            if (copyable)
            {
                Clipboard.Text = SelectedText;
            }

            return true;
        }

        if (Input.GetKeyDown(KeyCode.X))
        {
            if (copyable)
            {
                Clipboard.Text = SelectedText;
                Erase(forward: true);
            }

            return true;
        }

        if (Input.GetKeyDown(KeyCode.V))
        {
            Insert(Clipboard.Text);
            return true;
        }

        return false;
    }

    private void Move(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        ShowText();
    }

    private void Erase(bool forward)
    {
        var (start, end) = (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));
        if (start == end)
        {
            if (forward ? end >= _text.Length : start == 0)
            {
                return;
            }

            // Surrogate pairs go as one character.
            if (forward)
            {
                end += char.IsHighSurrogate(_text[end]) && end + 1 < _text.Length ? 2 : 1;
            }
            else
            {
                start -= start >= 2 && char.IsLowSurrogate(_text[start - 1]) ? 2 : 1;
            }
        }

        Replace(_text.Remove(start, end - start), start, notify: true);
    }

    private void Insert(string typed)
    {
        var (start, end) = (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));
        _edit.Clear();
        _edit.Append(_text, 0, start);
        var kept = _text.Length - (end - start);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value is '\r' or '\b' || (rune.Value == '\n' && !MultiLine) || !Accepts(rune, _edit, start))
            {
                continue;
            }

            if (CharacterLimit > 0 && kept + (_edit.Length - start) + rune.Utf16SequenceLength > CharacterLimit)
            {
                break;
            }

            _edit.Append(rune.ToString());
        }

        var caret = _edit.Length;
        _edit.Append(_text, end, _text.Length - end);
        Replace(_edit.ToString(), caret, notify: true);
    }

    private bool Accepts(Rune rune, StringBuilder before, int start)
    {
        var c = rune.Value;
        var position = before.Length;
        return ContentType switch
        {
            InputContentType.IntegerNumber => (c >= '0' && c <= '9') || (c == '-' && position == 0 && !_text.StartsWith('-')),
            InputContentType.DecimalNumber => (c >= '0' && c <= '9') || (c == '-' && position == 0 && !_text.StartsWith('-'))
                || (c == '.' && !_text.Contains('.') && !before.ToString(start, before.Length - start).Contains('.')),
            InputContentType.Alphanumeric => Rune.IsLetterOrDigit(rune),
            _ => true,
        };
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private void Replace(string text, int caret, bool notify)
    {
        var changed = text != _text;
        _text = text;
        _caret = _anchor = Math.Clamp(caret, 0, _text.Length);
        ShowText();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void ShowText()
    {
        if (!IsAlive || TextComponent is not { IsAlive: true } text)
        {
            return;
        }

        var shown = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        text.SupportRichText = false;
        text.Value = shown;
        if (Placeholder is { IsAlive: true } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }

        PlaceCaret(text, shown);
    }

    // The caret and the selection are images beside the text, placed by measuring the text before them.
    private void PlaceCaret(Text text, string shown)
    {
        _caretImage ??= MakeMarker(text, "Caret", new Vector4(0.1f, 0.1f, 0.1f, 1));
        _selectionImage ??= MakeMarker(text, "Selection", new Vector4(0.6f, 0.75f, 1, 0.5f));
        var settings = text.GenerationSettings(text.Rect.Size) with { RichText = false, HorizontalOverflow = HorizontalWrap.Overflow };
        var measure = _measure;
        float XAt(int index) => text.Rect.Rect.XMin + measure.GetPreferredWidth(shown[..Math.Min(index, shown.Length)], settings);
        var height = text.FontSize * 1.2f;
        var caretX = XAt(_caret);
        _caretImage.Rect.SizeDelta = new Vector2(2, height);
        var centre = text.Rect.Rect.Center.X;
        _caretImage.Rect.AnchoredPosition = new Vector2(caretX - centre, 0);
        _caretImage.Enabled = IsFocused && _caret == _anchor;
        var anchorX = XAt(_anchor);
        _selectionImage.Rect.SizeDelta = new Vector2(MathF.Abs(anchorX - caretX), height);
        _selectionImage.Rect.AnchoredPosition = new Vector2(((anchorX + caretX) / 2) - centre, 0);
        _selectionImage.Enabled = IsFocused && _caret != _anchor;
    }

    private static Image MakeMarker(Text text, string name, Vector4 color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(text.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
