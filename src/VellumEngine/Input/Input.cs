using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Keyboard, mouse and touch state of the current frame. A backend feeds it (<see cref="BeginFrame"/>, then the
/// setters) before the engine steps; positions are screen pixels with y up. The escape key is the back key.
/// </summary>
public static class Input
{
    private const int KeySlots = InputState.KeySlots;
    private const float TapInterval = 0.3f;
    private const float TapDistance = 20f;

    /// <summary>Mouse position in screen pixels, y up.</summary>
    public static Vector2 MousePosition
    {
        get => State.MousePosition;
        private set => State.MousePosition = value;
    }

    /// <summary>Mouse position of the previous frame.</summary>
    public static Vector2 PreviousMousePosition
    {
        get => State.PreviousMousePosition;
        private set => State.PreviousMousePosition = value;
    }

    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 MouseScrollDelta
    {
        get => State.MouseScrollDelta;
        private set => State.MouseScrollDelta = value;
    }

    /// <summary>Whether a mouse is present.</summary>
    public static bool MousePresent
    {
        get => State.MousePresent;
        set => State.MousePresent = value;
    }

    /// <summary>Whether the device reports touches.</summary>
    public static bool TouchSupported
    {
        get => State.TouchSupported;
        set => State.TouchSupported = value;
    }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.InputString;

    /// <summary>Number of touches this frame, ended ones included.</summary>
    public static int TouchCount => Touches.Count;

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool AnyKey => Array.IndexOf(Keys, true) >= 0 || Array.IndexOf(Buttons, true) >= 0;

    /// <summary>Whether a key is held.</summary>
    public static bool GetKey(KeyCode key) => Keys[Slot(key)];

    /// <summary>Whether a key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Keys[Slot(key)] && !PreviousKeys[Slot(key)];

    /// <summary>Whether a key went down this frame or the system repeated it while held (for editing keys).</summary>
    public static bool GetKeyRepeat(KeyCode key) => GetKeyDown(key) || Repeats[Slot(key)];

    /// <summary>Whether a key came up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => !Keys[Slot(key)] && PreviousKeys[Slot(key)];

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && Buttons[button];

    /// <summary>Whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && Buttons[button] && !PreviousButtons[button];

    /// <summary>Whether a mouse button came up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !Buttons[button] && PreviousButtons[button];

    /// <summary>The touch at an index of this frame's list.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)Touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Input: {Touches.Count} touches this frame");
        }

        return Touches[index];
    }

    /// <summary>Appends this frame's raw press, drag and release events (touches, else the main mouse button), with
    /// positions measured from the top of the screen.</summary>
    public static void ReadPointerEvents(List<PointerInputEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Vector2 Down(Vector2 p) => new(p.X, Screen.Height - p.Y);
        if (Touches.Count > 0)
        {
            foreach (var touch in Touches)
            {
                PointerInputKind? kind = touch.Phase switch
                {
                    TouchPhase.Began => PointerInputKind.Press,
                    TouchPhase.Moved => PointerInputKind.Drag,
                    TouchPhase.Ended or TouchPhase.Canceled => PointerInputKind.Release,
                    _ => null,
                };
                if (kind is { } k)
                {
                    into.Add(new PointerInputEvent(k, touch.FingerId, Down(touch.Position)));
                }
            }

            return;
        }

        if (GetMouseButtonDown(0))
        {
            into.Add(new PointerInputEvent(PointerInputKind.Press, 0, Down(MousePosition)));
        }
        else if (GetMouseButton(0) && MousePosition != PreviousMousePosition)
        {
            into.Add(new PointerInputEvent(PointerInputKind.Drag, 0, Down(MousePosition)));
        }
        else if (GetMouseButtonUp(0))
        {
            into.Add(new PointerInputEvent(PointerInputKind.Release, 0, Down(MousePosition)));
        }
    }

    /// <summary>Starts a new frame of input: this frame's state becomes the previous one.</summary>
    public static void BeginFrame()
    {
        Array.Copy(Keys, PreviousKeys, KeySlots);
        Array.Copy(Buttons, PreviousButtons, Buttons.Length);
        Array.Clear(Repeats);
        PreviousMousePosition = MousePosition;
        MouseScrollDelta = Vector2.Zero;
        State.InputString = Typed.Length == 0 ? string.Empty : Typed.ToString();
        Typed.Clear();
    }

    /// <summary>Sets the mouse position (pixels, y up).</summary>
    public static void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>Sets whether a mouse button is held.</summary>
    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button < 3)
        {
            Buttons[button] = down;
        }
    }

    /// <summary>Adds wheel movement for this frame.</summary>
    public static void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    /// <summary>Sets whether a key is held.</summary>
    public static void SetKey(KeyCode key, bool down) => Keys[Slot(key)] = down;

    /// <summary>Marks a held key as repeated by the system this frame.</summary>
    public static void SetKeyRepeated(KeyCode key) => Repeats[Slot(key)] = true;

    /// <summary>Adds typed text; it shows in <see cref="InputString"/> from the next frame.</summary>
    public static void AddText(int codepoint)
    {
        if (codepoint > 0 && codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF))
        {
            Typed.Append(char.ConvertFromUtf32(codepoint));
        }
    }

    /// <summary>Sets the fingers down this frame (id and position); phases, deltas and taps are derived.</summary>
    public static void SetTouches(ReadOnlySpan<(int Id, Vector2 Position)> down)
    {
        Previous.Clear();
        Previous.AddRange(Touches);
        Touches.Clear();
        var state = State;
        var now = Time.UnscaledTime;
        foreach (var (id, position) in down)
        {
            var touch = new Touch
            {
                FingerId = id,
                Position = position,
                RawPosition = position,
                Pressure = 1,
                MaximumPossiblePressure = 1,
                AltitudeAngle = MathF.PI / 2,
                Type = TouchType.Direct,
            };
            var before = FindPrevious(id);
            if (before is { } old && old.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                touch.DeltaPosition = position - old.Position;
                touch.Phase = touch.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                touch.TapCount = old.TapCount;
                touch.DeltaTime = Time.UnscaledDeltaTime;
            }
            else
            {
                touch.Phase = TouchPhase.Began;
                var repeat = now - state.LastTapTime <= TapInterval && Vector2.Distance(position, state.LastTapPosition) <= TapDistance;
                touch.TapCount = repeat ? state.LastTapCount + 1 : 1;
            }

            Touches.Add(touch);
        }

        foreach (var old in Previous)
        {
            if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled || Contains(down, old.FingerId))
            {
                continue;
            }

            Touches.Add(old with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero, DeltaTime = Time.UnscaledDeltaTime });
            state.LastTapTime = now;
            state.LastTapPosition = old.Position;
            state.LastTapCount = old.TapCount;
        }
    }

    /// <summary>Forgets all input state; meant for tests and scene resets.</summary>
    public static void Reset()
    {
        Array.Clear(Keys);
        Array.Clear(PreviousKeys);
        Array.Clear(Repeats);
        Array.Clear(Buttons);
        Array.Clear(PreviousButtons);
        Touches.Clear();
        Previous.Clear();
        Typed.Clear();
        State.InputString = string.Empty;
        MousePosition = Vector2.Zero;
        PreviousMousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        State.LastTapTime = float.NegativeInfinity;
    }

    private static InputState State => EngineInstance.Current.Input;

    private static bool[] Keys => State.Keys;

    private static bool[] PreviousKeys => State.PreviousKeys;

    private static bool[] Repeats => State.Repeats;

    private static bool[] Buttons => State.Buttons;

    private static bool[] PreviousButtons => State.PreviousButtons;

    private static List<Touch> Touches => State.Touches;

    private static List<Touch> Previous => State.Previous;

    private static System.Text.StringBuilder Typed => State.Typed;

    private static Touch? FindPrevious(int id)
    {
        foreach (var t in Previous)
        {
            if (t.FingerId == id)
            {
                return t;
            }
        }

        return null;
    }

    private static bool Contains(ReadOnlySpan<(int Id, Vector2 Position)> down, int id)
    {
        foreach (var (fingerId, _) in down)
        {
            if (fingerId == id)
            {
                return true;
            }
        }

        return false;
    }

    private static int Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : 0;
}
