using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Physics;

/// <summary>
/// One floating gun of the squad: fires while <see cref="shoot"/> is set (flash, shake and, in the
/// battle, one bullet per shot at a rate set by its weapon number), stays upright in the plane z = 0
/// and turns its barrel (+x) to a point on every fixed step. Its PID follower carries it.
/// </summary>
public class Weapon : Component
{
    public Rigidbody? rigidbody;

    /// <summary>Child that carries the visible body; the firing shake sets its local position.</summary>
    public Transform move = null!;

    public PidController pidController = null!;

    /// <summary>Shown while a shot's flash lasts; its transform is the bullet's start point.</summary>
    public SceneObject muzzleFlash = null!;

    public NoiseProfile noise = null!;

    public ManualCoroutine? coShoot;

    public bool shoot;

    /// <summary>Weapon number 1 to 6: the slot value the gun was built from.</summary>
    public int weapon;

    // One shake and one boxed pause serve every shot: a gun fires several times a second, and a
    // runner that is dropped mid-shake never steps the shake again.
    private Tween.ProgressRoutine? _shake;
    private object? _pause;
    private int _pauseWeapon;

    public Weapon() => ShakeMemo.Prepare();

    public void Set(int weapon)
    {
        rigidbody = this.Get<Rigidbody>();
        this.weapon = weapon;
    }

    protected override void Tick()
    {
        if (shoot && coShoot == null) coShoot = new ManualCoroutine(CoShoot(), true);
        if (!shoot) coShoot = null;
        coShoot?.MoveNext();
    }

    public IEnumerator CoShoot()
    {
        yield return Rng.Range(0f, 0.1f);
        while (true)
        {
            muzzleFlash.SetActive(true);
            if (Data.level.startBattle)
            {
                Data.level.player.GetBullet(muzzleFlash.Transform, Transform.Rotation, weapon);
                GameSounds.PlayShot(weapon);
            }
            yield return (_shake ??= Tween.CoLerp(0.1f, Shake, false)).Restart();
            muzzleFlash.SetActive(false);
            yield return Pause();
        }
    }

    private void Shake(float r)
    {
        move.LocalPosition = ShakeMemo.PositionSignal(noise, r);
    }

    /// <summary>The pause after a shake, 0.4 / <see cref="weapon"/> seconds, boxed once per weapon number.</summary>
    private object Pause()
    {
        if (_pause == null || _pauseWeapon != weapon)
        {
            _pause = 0.4f / weapon;
            _pauseWeapon = weapon;
        }
        return _pause;
    }

    /// <summary>Build phase: upright on z = 0, barrel towards <paramref name="targetPosition"/>.</summary>
    public void ManualFixedUpdateBuildWeapon(Vector3 targetPosition)
    {
        this.SetPosZ(0f);
        if (!TurnTo(targetPosition)) Upright();
    }

    /// <summary>Battle phase: upright on z = 0, barrel towards the aim while the finger is down.</summary>
    public void ManualFixedUpdateBattle()
    {
        this.SetPosZ(0f);
        if (!Data.input.pointerDown || !TurnTo(Data.level.player.aim.Position)) Upright();
    }

    // The gun is stood upright (no turn about x or y) before it is turned to its target. A turn to
    // the target replaces the whole rotation, so the upright step only shows when there is no turn;
    // and the gun's own position does not depend on its rotation, so z is set first.
    private void Upright()
    {
        this.SetRotX(0f);
        this.SetRotY(0f);
    }

    /// <summary>Turns the barrel towards <paramref name="target"/>; false, turning nothing, at the target itself.</summary>
    private bool TurnTo(Vector3 target)
    {
        var direction = target - Transform.Position;
        // At the target itself there is no direction: the gun keeps its (upright) rotation.
        if (direction.LengthSquared() < 1e-12f) return false;
        Transform.Rotation = Rotations.FromToRotation(Vector3.UnitX, direction);
        return true;
    }
}
