/*
 * Samples the window's input devices once per frame and pushes the result into the engine's static
 * Input. DesktopWindow.RunFrame calls Poll after updating the screen size and before stepping the
 * engine, so scripts see this frame's input with the current height. The key table is built once,
 * grouped by engine key, and walked on each poll. Pointer positions are turned from the window's
 * y-down to the engine's y-up.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>Copies the window's mouse, keyboard, text and touch input into the engine's <see cref="Input"/>.</summary>
internal sealed class InputBridge
{
    // One engine key may have several keys on the keyboard (Return and the keypad's Enter): it is down while any is.
    private static readonly (KeyCode Key, KeyboardKey[] Natives)[] s_keys = BuildKeyTable()
        .GroupBy(pair => pair.Item2, pair => pair.Item1)
        .Select(group => (group.Key, group.ToArray()))
        .ToArray();
    /// <summary>
    /// Reused on each poll to avoid allocating. Its length caps the touches passed on at ten, and
    /// entries past the current count are left over from earlier frames.
    /// </summary>
    private readonly (int Id, Vector2 Position)[] _touches = new (int, Vector2)[10];

    public void Poll(int screenHeight)
    {
        Input.BeginFrame();
        var mouse = Rl.GetMousePosition();
        // With a height of 720, a mouse at y 100 from the top becomes 620 from the bottom.
        Input.SetMousePosition(new Vector2(mouse.X, screenHeight - mouse.Y));
        Input.SetMouseButton(0, Rl.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Rl.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Rl.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Rl.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            Input.AddScroll(wheel);
        }

        foreach (var (key, natives) in s_keys)
        {
            var down = false;
            var repeated = false;
            foreach (var native in natives)
            {
                // The states are merged before the single SetKey call, so a released Enter cannot
                // overwrite a held keypad Enter.
                down |= Rl.IsKeyDown(native);
                repeated |= Rl.IsKeyPressedRepeat(native);
            }

            Input.SetKey(key, down);
            if (repeated)
            {
                Input.SetKeyRepeated(key);
            }
        }

        // Each call takes one code point off the library's queue and 0 means it is empty, so
        // several characters typed within one frame all arrive, in order.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            Input.AddText(c);
        }

        // The desktop reports the held mouse as a touch too; only real multi-touch devices are passed on.
        if (Input.TouchSupported)
        {
            var count = Math.Min(Rl.GetTouchPointCount(), _touches.Length);
            for (var i = 0; i < count; i++)
            {
                var p = Rl.GetTouchPosition(i);
                _touches[i] = (Rl.GetTouchPointId(i), new Vector2(p.X, screenHeight - p.Y));
            }

            Input.SetTouches(_touches.AsSpan(0, count));
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        // Pairs are native key first, engine key second. Repeating an engine key, as Return does,
        // adds another native key to its group.
        var table = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Relies on both enums numbering the letters consecutively: i = 2 pairs C with C. The
        // digits and function keys below depend on the same.
        for (var i = 0; i < 26; i++)
        {
            table.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            table.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            table.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return table.ToArray();
    }
}
