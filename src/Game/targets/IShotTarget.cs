using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// Something a shot damages or moves. A target says how far its body reaches: only its own scene
/// object (a block, whose collider is its own) or also every object below it (a figure, hit on any
/// bone). <see cref="Strike"/> is how a shot delivers itself, so a new kind of target is a new class
/// and nothing else.
/// </summary>
public interface IShotTarget
{
    /// <summary>
    /// Whether a shot on a collider of an object below this target's own also reaches it; false when
    /// only shots on its own object do.
    /// </summary>
    bool TakesShotsBelow { get; }

    /// <summary>
    /// Takes one shot: the ray's <paramref name="hit"/>, the <paramref name="direction"/> the shot
    /// travelled (unit length) and the weapon number (1 to 6) of the gun that fired it, its damage.
    /// </summary>
    void TakeShot(in RaycastHit hit, Vector3 direction, int weapon);

    /// <summary>
    /// Delivers a shot of <paramref name="weapon"/> along <paramref name="direction"/> that struck
    /// the collider of <paramref name="hit"/>: first to every target on that collider's object that
    /// takes shots only there, in component order; then, walking up from that object to the root, to
    /// the nearest target of each kind that takes shots below it. One collider may thus damage a
    /// block and a figure with one shot. Destroyed components take nothing.
    /// </summary>
    static void Strike(in RaycastHit hit, Vector3 direction, int weapon)
    {
        var struck = hit.Collider.SceneObject;
        for (int i = 0; i < struck.ComponentCount; i++)
        {
            var c = struck.GetComponentAt(i);
            if (c is IShotTarget { TakesShotsBelow: false } own && !c.IsDestroyed) own.TakeShot(hit, direction, weapon);
        }
        for (var t = struck.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                var c = o.GetComponentAt(i);
                if (c is IShotTarget { TakesShotsBelow: true } body && !c.IsDestroyed && !NearerOfItsKind(c, struck.Transform, t))
                    body.TakeShot(hit, direction, weapon);
            }
        }
    }

    /// <summary>Whether a live body target of <paramref name="target"/>'s kind sits from <paramref name="from"/> up to, not including, <paramref name="at"/>.</summary>
    private static bool NearerOfItsKind(Component target, Transform from, Transform at)
    {
        var kind = target.GetType();
        for (var t = from; t != at; t = t.Parent!)
        {
            var o = t.SceneObject;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                var c = o.GetComponentAt(i);
                if (c.GetType() == kind && c is IShotTarget { TakesShotsBelow: true } && !c.IsDestroyed) return true;
            }
        }
        return false;
    }
}
