using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// One hit-scan shot: when started it casts one ray of 10 units from 0.1 in front of the muzzle
/// along its +x, damages the targets it meets (<see cref="IShotTarget.Strike"/>), shows the hit effect
/// there, stays visible for 0.2 s and returns itself to the squad's pool.
/// </summary>
public class Bullet : Component
{
    /// <summary>Hit effect, shown at the hit point of a shot that meets something, hidden otherwise.</summary>
    public SceneObject hitParticle = null!;

    /// <summary>Weapon number of the gun that fired the shot: the damage it deals.</summary>
    public int weapon;

    public ManualCoroutine? runner;

    /// <summary>Shots this bullet has taken, counted by <see cref="Set"/>; a shot's look restarts when it changes.</summary>
    [NotStored] public int shots;

    /// <summary>The reach of a shot: the ray's length.</summary>
    public const float Range = 10f;

    // A pooled bullet fires every few frames; it runs each shot on the same runner and routine.
    private Shot? _shot;

    public void Set(Transform muzzle, Quaternion rot)
    {
        SceneObject.SetActive(true);
        Transform.Position = muzzle.Position;
        Transform.Rotation = rot;
        shots++;
        var shot = (_shot ??= new Shot(this)).Restart();
        if (runner == null) runner = new ManualCoroutine(shot, true);
        else runner.Restart(shot, true);
    }

    protected override void Tick() => runner?.MoveNext();

    /// <summary>The shot's routine: the ray and its hit at the first step, then 0.2 s, then back to the pool.</summary>
    public IEnumerator CoSet() => new Shot(this);

    private void Fire()
    {
        var right = Transform.Right;
        var origin = Transform.Position + 0.1f * right;
        if (Physics.Raycast(origin, right, out var hit, Range, Data.level.bulletLayerMask))
        {
            hitParticle.SetActive(true);
            hitParticle.Transform.Position = hit.Point;
            Audio.Play(GameSounds.Hit);
            IShotTarget.Strike(hit, right, weapon);
        }
        else
        {
            hitParticle.SetActive(false);
        }
    }

    /// <summary>
    /// The steps of <see cref="CoSet"/> as a routine that can be started again: the first fires and
    /// hands back a wait of 0.2 s, the second returns the bullet to the squad's pool and ends.
    /// </summary>
    private sealed class Shot(Bullet bullet) : TwoStepRoutine
    {
        private static readonly object ShownFor = 0.2f;

        protected override object? Begin()
        {
            bullet.Fire();
            return ShownFor;
        }

        protected override void End() => Data.level.player.Release(bullet);
    }
}
