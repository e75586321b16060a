/*
 * Carries one to four typed values through an event in a single argument object. Each constructor
 * fills the properties through Initialize, which the sender can call again to reuse the object for
 * another raise. A handler that keeps the object will then see the newer values, so it must copy
 * what it needs while it is being called.
 */
namespace Common;

/// <summary>Event arguments holding one value; refillable with Initialize so one instance can be raised again.</summary>
public class EventArgsGeneric<T1> : EventArgs
{
    public EventArgsGeneric(T1 object1) { Initialize(object1); }

    /// <summary>
    /// The default only satisfies the nullable check; the constructor assigns the real value before
    /// anyone can read it.
    /// </summary>
    public T1 Object1 { get; private set; } = default!;

    public void Initialize(T1 object1) { Object1 = object1; }
}

public class EventArgsGeneric<T1, T2> : EventArgs
{
    public EventArgsGeneric(T1 object1, T2 object2) { Initialize(object1, object2); }

    public T1 Object1 { get; private set; } = default!;
    public T2 Object2 { get; private set; } = default!;

    public void Initialize(T1 object1, T2 object2) { Object1 = object1; Object2 = object2; }
}

public class EventArgsGeneric<T1, T2, T3> : EventArgs
{
    public EventArgsGeneric(T1 object1, T2 object2, T3 object3) { Initialize(object1, object2, object3); }

    public T1 Object1 { get; private set; } = default!;
    public T2 Object2 { get; private set; } = default!;
    public T3 Object3 { get; private set; } = default!;

    public void Initialize(T1 object1, T2 object2, T3 object3) { Object1 = object1; Object2 = object2; Object3 = object3; }
}

public class EventArgsGeneric<T1, T2, T3, T4> : EventArgs
{
    public EventArgsGeneric(T1 object1, T2 object2, T3 object3, T4 object4) { Initialize(object1, object2, object3, object4); }

    public T1 Object1 { get; private set; } = default!;
    public T2 Object2 { get; private set; } = default!;
    public T3 Object3 { get; private set; } = default!;
    public T4 Object4 { get; private set; } = default!;

    /// <summary>
    /// Replaces all four values in one call; the private setters leave this as the only way to
    /// change them from outside.
    /// </summary>
    public void Initialize(T1 object1, T2 object2, T3 object3, T4 object4)
    {
        Object1 = object1; Object2 = object2; Object3 = object3; Object4 = object4;
    }
}
