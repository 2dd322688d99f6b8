namespace Engine;

/// <summary>
/// Remembers which collider pairs overlapped at the last fixed step and sends the enter, stay and exit
/// messages of this step. One tracker serves the 3D colliders, another the 2D ones; they differ only in the
/// shape test, the body type and the message names ("2D" suffix).
/// </summary>
internal sealed class ContactTracker<TCollider> where TCollider : Behaviour
{
    readonly Func<TCollider, TCollider, bool> overlaps;
    readonly Func<TCollider, Component?> bodyOf;
    readonly Func<TCollider, bool> isTrigger;
    readonly Func<TCollider, TCollider, object> collisionRecord;
    readonly string suffix;
    List<Contact> previous = [];

    public ContactTracker(Func<TCollider, TCollider, bool> overlaps, Func<TCollider, Component?> bodyOf,
        Func<TCollider, bool> isTrigger, Func<TCollider, TCollider, object> collisionRecord, string suffix)
    {
        this.overlaps = overlaps;
        this.bodyOf = bodyOf;
        this.isTrigger = isTrigger;
        this.collisionRecord = collisionRecord;
        this.suffix = suffix;
    }

    /// <summary>A pair ordered by instance id, and whether it counts as a trigger contact.</summary>
    readonly record struct Contact(TCollider a, TCollider b, bool trigger);

    public void Step(IReadOnlyList<TCollider> colliders)
    {
        var current = new List<Contact>();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                TCollider a = colliders[i], b = colliders[j];
                if (!CanTouch(a, b) || !overlaps(a, b)) continue;
                if (a.GetInstanceID() > b.GetInstanceID()) (a, b) = (b, a);
                current.Add(new Contact(a, b, isTrigger(a) || isTrigger(b)));
            }

        var before = new HashSet<Contact>(previous);
        foreach (Contact c in current) Send(c, before.Contains(c) ? "Stay" : "Enter");
        var now = new HashSet<Contact>(current);
        foreach (Contact c in previous)
            if (!now.Contains(c)) Send(c, "Exit");
        previous = current;
    }

    // Colliders of one object or one body never touch each other, and a pair without any body reports nothing.
    bool CanTouch(TCollider a, TCollider b)
    {
        if (a.gameObject == b.gameObject) return false;
        Component? ba = bodyOf(a), bb = bodyOf(b);
        if (ba == null && bb == null) return false;
        return ba == null || ba != bb;
    }

    void Send(Contact c, string phase)
    {
        SendTo(c.a, c.b, c.trigger, phase);
        SendTo(c.b, c.a, c.trigger, phase);
    }

    void SendTo(TCollider self, TCollider other, bool trigger, string phase)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        string message = (trigger ? "OnTrigger" : "OnCollision") + phase + suffix;
        object argument = trigger ? other : collisionRecord(self, other);
        GameObject target = self.gameObject;
        target.SendMessage(message, argument, SendMessageOptions.DontRequireReceiver);
        // The body's object hears about contacts of its child colliders too.
        if (bodyOf(self) is { } body && body.gameObject != target && !body.IsDestroyed)
            body.gameObject.SendMessage(message, argument, SendMessageOptions.DontRequireReceiver);
    }
}
