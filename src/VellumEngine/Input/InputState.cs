/*
 * Holds one engine's input as plain mutable fields without logic: key, button, touch and mouse
 * position values, each next to a field for the previous ones, plus typed text and the last tap.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>One engine's keyboard, mouse and touch state; <see cref="VellumEngine.Input"/> is its facade.</summary>
internal sealed class InputState
{
    public const int KeySlots = 512;

    public readonly bool[] Keys = new bool[KeySlots];
    public readonly bool[] PreviousKeys = new bool[KeySlots];
    public readonly bool[] Repeats = new bool[KeySlots];
    public readonly bool[] Buttons = new bool[3];
    public readonly bool[] PreviousButtons = new bool[3];
    public readonly List<Touch> Touches = new();
    public readonly List<Touch> Previous = new();
    public readonly System.Text.StringBuilder Typed = new();
    public string InputString = string.Empty;
    public Vector2 LastTapPosition;
    /// <summary>
    /// Any finite time minus this is infinite, so no interval looks short before a tap is recorded.
    /// </summary>
    public float LastTapTime = float.NegativeInfinity;
    public int LastTapCount;
    public Vector2 MousePosition;
    public Vector2 PreviousMousePosition;
    public Vector2 MouseScrollDelta;
    public bool MousePresent = true;
    public bool TouchSupported;
}
