using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// Base of scene objects and components. A destroyed object reads as absent: once its destruction
/// has been carried out (at the end of the frame), <c>obj == null</c> is true and it converts to false.
/// Use <c>if (obj)</c> or <c>obj != null</c>; <c>is null</c> and <c>?.</c> do not see destruction.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyRequested;
    internal bool destroyed;

    /// <summary>True once the object's destruction has been carried out.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True from the moment <see cref="SceneObject.Destroy"/> was called on it or an ancestor.</summary>
    public bool IsBeingDestroyed => destroyRequested || destroyed;

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.destroyed;
        bool bAbsent = b is null || b.destroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
