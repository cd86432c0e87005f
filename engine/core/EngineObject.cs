using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Base of every scene object, component and asset. A destroyed object compares equal to null
/// through class-typed references; interface-typed references must go through <see cref="Obj"/>.
/// </summary>
public abstract class EngineObject
{
    // Process-wide and never reset: a stale id held in a set can never match a newer object.
    private static int s_nextInstanceId;

    // The counter when the current runtime started (set on each runtime's creation).
    private static int s_runStart;

    static EngineObject() => StaticState.Register(() => s_runStart = Volatile.Read(ref s_nextInstanceId));

    private string _name = "";
    internal bool destroyed;
    internal bool destroyPending;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int InstanceId { get; private set; }

    public int GetInstanceID() => InstanceId;

    /// <summary>
    /// <see cref="InstanceId"/> counted from the current runtime's start: the same object gets the same number in every
    /// run of the same seed, whatever ran before in the process. Use it where an id feeds a value (a seed, a noise
    /// offset); keep <see cref="InstanceId"/> for identity.
    /// </summary>
    public int RunInstanceId => InstanceId - s_runStart;

    public bool IsDestroyed => destroyed;

    internal void AssignFreshInstanceId() => InstanceId = Interlocked.Increment(ref s_nextInstanceId);

    /// <summary>Throws when an engine member is used on an object that is already gone.</summary>
    internal void ThrowIfDestroyed([CallerMemberName] string member = "")
    {
        if (destroyed) throw new DestroyedObjectException(this, member);
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.destroyed;
        bool bMissing = b is null || b.destroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null) return destroyed;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{_name} ({GetType().Name})";

    // ---- creation and destruction, reachable unqualified from every component ----

    public static T Instantiate<T>(T original) where T : EngineObject
        => CloneService.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => CloneService.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => CloneService.Instantiate(original, parent, true, position, rotation);

    /// <summary>Marks the object for destruction at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        EngineRuntime.RequireCurrent().Destroyer.Schedule(obj, delay);
    }

    /// <summary>Destroys the object at once. Not allowed inside the object's own physics notices (throws).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        var destroyer = EngineRuntime.RequireCurrent().Destroyer;
        destroyer.CheckImmediate(obj);
        destroyer.DestroyNow(obj);
    }

    /// <summary>Hook for engine-side clean-up (physics, audio, tweens...) when the object goes away.</summary>
    internal virtual void OnEngineDestroy() { }
}

/// <summary>Liveness tests that also work through interface-typed references.</summary>
public static class Obj
{
    /// <summary>True when <paramref name="x"/> is non-null and, if it is an engine object, not destroyed.</summary>
    public static bool Alive(object? x) => x is EngineObject e ? !e.destroyed : x is not null;

    /// <summary>Returns null for a destroyed engine object, else the reference itself.</summary>
    public static T? OrNull<T>(T? x) where T : class => Alive(x) ? x : null;
}

public sealed class DestroyedObjectException : InvalidOperationException
{
    public DestroyedObjectException(EngineObject obj, string member)
        : base($"The object '{obj.name}' ({obj.GetType().Name}) has been destroyed but '{member}' was used on it.")
    {
        ObjectName = obj.name;
    }

    public string ObjectName { get; }
}

/// <summary>Lower numbers run first in every per-frame pass; ties go by instance id.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// A non-public field that is copied by Instantiate and filled from prefab documents. A name, when
/// given, is the field's name in content files (so "_mesh" can be written "mesh").
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}

/// <summary>A public field that Instantiate and prefab documents leave alone.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute { }
