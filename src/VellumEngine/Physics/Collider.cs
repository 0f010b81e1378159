using System.Numerics;

namespace VellumEngine;

/// <summary>Base of the shapes rays can hit; only enabled colliders on active objects take part.</summary>
public abstract class Collider : Behaviour
{
    // The colliders this one touches as a trigger pair; each side of a pair keeps its own entry.
    private readonly List<TriggerContact> _contacts = new();

    /// <summary>The shape's middle in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Whether the shape reports touches (enter, stay each physics step, exit) to the behaviours of both
    /// objects instead of being solid; a pair is a trigger pair when either side is a trigger.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Number of colliders this one touches as a trigger pair, as of the last physics step.</summary>
    public int TriggerContactCount => _contacts.Count;

    /// <summary>Distance along the unit world ray at which it enters the shape, when it does so within
    /// <paramref name="maxDistance"/>; a ray that starts inside the shape does not hit it.</summary>
    internal abstract bool TryIntersect(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance);

    internal bool HasContacts => _contacts.Count > 0;

    /// <summary>Forgets this step's overlap results before the pairs are tested again.</summary>
    internal void UnmarkContacts()
    {
        var contacts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (var i = 0; i < contacts.Length; i++)
        {
            contacts[i].Seen = false;
        }
    }

    /// <summary>Records that this collider touches <paramref name="other"/> in this step.</summary>
    internal void MarkTouching(Collider other)
    {
        var contacts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (var i = 0; i < contacts.Length; i++)
        {
            if (contacts[i].Other == other)
            {
                contacts[i].Seen = true;
                contacts[i].Pending = TriggerPhase.Stay;
                return;
            }
        }

        _contacts.Add(new TriggerContact { Other = other, Pending = TriggerPhase.Enter, Seen = true });
    }

    /// <summary>Every contact the overlap tests no longer found is due to exit.</summary>
    internal void MarkUnseenAsExits()
    {
        var contacts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        for (var i = 0; i < contacts.Length; i++)
        {
            if (!contacts[i].Seen)
            {
                contacts[i].Pending = TriggerPhase.Exit;
            }
        }
    }

    /// <summary>Delivers the calls due to this object's behaviours; true when it delivered any. A behaviour may
    /// change the physics while it runs: what it left due is delivered by the next sweep.</summary>
    internal bool DeliverContacts()
    {
        var delivered = false;
        var i = 0;
        while (i < _contacts.Count)
        {
            var contact = _contacts[i];
            if (contact.Pending == TriggerPhase.None)
            {
                i++;
                continue;
            }

            if (contact.Pending == TriggerPhase.Exit)
            {
                _contacts.RemoveAt(i);
            }
            else
            {
                _contacts[i] = contact with { Pending = TriggerPhase.None };
                i++;
            }

            delivered = true;
            SendTrigger(contact.Pending, contact.Other);
        }

        return delivered;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Physics.Add(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // The other sides find the pair gone in the next step and get their exit then.
        _contacts.Clear();
        Physics.Remove(this);
    }

    private void SendTrigger(TriggerPhase phase, Collider other)
    {
        var obj = SceneObject;
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                behaviour.RunTrigger(phase, other);
            }
        }
    }
}
