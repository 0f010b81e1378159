/*
 * Supplies the components that scene tests build from JSON, covering plain values, lists,
 * references, a private field and an asset. Settable also records what its creation hook saw, so
 * tests can tell whether fields were set first.
 */
using System.Numerics;

namespace VellumEngine.Tests.Scenes;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with one field of every kind scene files can set; records what its creation hook saw.</summary>
public sealed class Settable : Behaviour
{
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string? Label;
    public Mood Mood;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn;
    public int[]? Steps;
    public List<string>? Names;
    public SceneObject? Target;
    public Transform? Anchor;
    public Settable? Peer;

    [SceneField]
    private int _hidden = -1;

    public string Seen { get; private set; } = "";

    public int Hidden => _hidden;

    /// <summary>
    /// Kept in the current engine rather than in a static field, so names do not carry over to
    /// another engine.
    /// </summary>
    public static List<string> Created => EngineInstance.Current.GetOrAdd(static () => new CreatedNames());

    protected override void OnCreate()
    {
        // Null parts become empty text: a Count of 2 with nothing else set gives "2|||".
        Seen = $"{Count}|{Label}|{Target?.Name}|{Peer?.Name}";
        Created.Add(Name);
    }
}

public sealed class Plain : Component
{
    public string Note = "";
}

public sealed class WithAsset : Component
{
    public Sprite? Icon;
}
