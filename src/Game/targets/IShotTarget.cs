using Kiln;

/// <summary>
/// Something a shot damages. A target says how far its body reaches: only its own scene object
/// (a block, whose collider is its own) or also every object below it (a figure, hit on any bone).
/// <see cref="Strike"/> is how a shot delivers its damage, so a new kind of target is a new class
/// and nothing else.
/// </summary>
public interface IShotTarget
{
    /// <summary>
    /// Whether a shot on a collider of an object below this target's own also reaches it; false when
    /// only shots on its own object do.
    /// </summary>
    bool TakesShotsBelow { get; }

    /// <summary>Takes one shot's damage: the weapon number (1 to 6) of the gun that fired it.</summary>
    void Hit(int weapon);

    /// <summary>
    /// Delivers a shot of <paramref name="weapon"/> that struck a collider on <paramref name="struck"/>:
    /// first to every target on that object that takes shots only there, in component order; then
    /// to the nearest target that takes shots below it, on that object or an ancestor. One collider
    /// may thus damage a block and a figure with one shot. Destroyed components take nothing.
    /// </summary>
    static void Strike(SceneObject struck, int weapon)
    {
        ArgumentNullException.ThrowIfNull(struck);
        for (int i = 0; i < struck.ComponentCount; i++)
        {
            var c = struck.GetComponentAt(i);
            if (c is IShotTarget { TakesShotsBelow: false } own && !c.IsDestroyed) own.Hit(weapon);
        }
        for (var t = struck.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                var c = o.GetComponentAt(i);
                if (c is IShotTarget { TakesShotsBelow: true } body && !c.IsDestroyed)
                {
                    body.Hit(weapon);
                    return;
                }
            }
        }
    }
}
