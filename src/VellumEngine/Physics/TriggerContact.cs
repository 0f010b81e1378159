namespace VellumEngine;

/// <summary>One collider another collider touches as a trigger pair, with the call due for this step.</summary>
internal struct TriggerContact
{
    /// <summary>The collider touched.</summary>
    public Collider Other;

    /// <summary>The call due; cleared once delivered.</summary>
    public TriggerPhase Pending;

    /// <summary>Whether this step's overlap test found the pair touching.</summary>
    public bool Seen;
}
