using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// The squad: the floating guns built from the player's fifteen weapon slots, the aim point that
/// follows the finger on the plane z = 0, and the pool of spent bullets. The level run switches it
/// from the build phase (guns hover and show their firing effects) to the battle phase (the squad
/// advances along +x, aims and fires).
/// </summary>
public class Player : Component
{
    /// <summary>Advance speed along +x in world units per second during the battle.</summary>
    public float speed;

    /// <summary>The aim point, moved to the finger's pick on z = 0 while the finger is down.</summary>
    public Transform aim = null!;

    /// <summary>A smoothed follower of the aim; no game code reads it.</summary>
    public Transform aimTo = null!;

    /// <summary>The point the squad was last sent to; glides to the aim after every release.</summary>
    public Transform aimFrom = null!;

    /// <summary>Collider on the aim's object: off with radius 0 outside a press, grown to 1.5 after one.</summary>
    public SphereCollider aimCollider = null!;

    /// <summary>The guns in slot order, four per non-empty slot.</summary>
    public List<Weapon> weapons = [];

    /// <summary>Inactive bullets waiting for reuse, last in first out.</summary>
    public List<Bullet> releasedBullets = [];

    public ManualCoroutine? coBuild;
    public ManualCoroutine? coMove;
    public ManualCoroutine? coPointerUp;

    private static readonly Vector3 BuildAimPoint = new(10, 3, 0);

    public void StartLevel()
    {
        aimCollider.Enabled = false;
        aimCollider.Radius = 0f;
        Refresh();
    }

    public void StartBuild() => coBuild = new ManualCoroutine(CoBuild(), true);

    public void StartBattle() => coBuild = null;

    /// <summary>Rebuilds the squad from the slots, handing the old guns' poses and targets to the new ones.</summary>
    public void Refresh()
    {
        var fresh = new List<Weapon>();
        var names = Data.master.weapons;
        foreach (int slot in Data.user.weapons)
        {
            // A value past the last weapon (the shelf leaves it until the next merge) is the last weapon.
            int v = Math.Min(slot, names.Count - 1);
            if (v < 0) continue;
            for (int k = 0; k < 4; k++)
            {
                string name = names[v];
                if (string.IsNullOrEmpty(name)) continue;
                var gun = ResourcesUtil.Instantiate<Weapon>(GunContent.Folder + name, Transform);
                if (gun == null) continue;
                float x = Rng.Range(-0.1f, 0.1f);
                float y = Rng.Range(-0.1f, 0.1f);
                gun.Transform.LocalPosition = new Vector3(x, y, 0f);
                gun.Set(v);
                fresh.Add(gun);
            }
        }

        int shared = Math.Min(weapons.Count, fresh.Count);
        for (int i = 0; i < shared; i++)
        {
            var old = weapons[i];
            var gun = fresh[i];
            gun.Transform.SetPositionAndRotation(old.Transform.Position, old.Transform.Rotation);
            gun.pidController.targetPosition = old.pidController.targetPosition;
        }

        foreach (var old in weapons) SceneObject.Destroy(old.SceneObject);
        weapons.Clear();
        weapons.AddRange(fresh);
    }

    /// <summary>The level's per-frame update of the squad, in both phases.</summary>
    public void ManualUpdate()
    {
        if (Data.level.startBattle)
        {
            var input = Data.input;
            var camera = Data.level.camera;
            if (input.justPointerDown)
            {
                Log.Info("JustPointerDown");
                aim.Position = camera.RaycastXY(0);
                foreach (var w in weapons) w.shoot = true;
                coMove = new ManualCoroutine(CoMove(0.4f), true);
            }
            if (input.justPointerUp)
            {
                foreach (var w in weapons) w.shoot = false;
                aimCollider.Radius = 0f;
                aimCollider.Enabled = false;
                coMove = null;
                var target = aim.Position;
                foreach (var w in weapons) w.pidController.targetPosition = target;
                coPointerUp = new ManualCoroutine(CoPointerUp(), true);
            }
            if (input.pointerDown)
            {
                aim.Position = camera.RaycastXY(0);
                if (!aimCollider.Enabled && camera.RaycastDiffXY(0).LengthSquared() >= 9.99999944e-11f)
                    aimCollider.Enabled = true;
            }

            float step = speed * Time.DeltaTime;
            Transform.Position += new Vector3(step, 0f, 0f);
            foreach (var w in weapons) w.pidController.targetPosition.X += step;

            var aimPos = aim.Position;
            var to = aimTo.Position;
            if (MathF.Abs(aimPos.X - aimFrom.Position.X) < 8f) to.X += (aimPos.X - to.X) * 0.1f;
            if (aimPos.Y < 10f) to.Y += (aimPos.Y - to.Y) * 0.1f;
            aimTo.Position = to;
        }

        coMove?.MoveNext();
        coBuild?.MoveNext();
        coPointerUp?.MoveNext();
    }

    protected override void FixedTick()
    {
        var level = Data.level;
        if (level == null) return;
        if (level.startBattle)
            foreach (var w in weapons) w.ManualFixedUpdateBattle();
        else
            foreach (var w in weapons) w.ManualFixedUpdateBuildWeapon(BuildAimPoint);
    }

    public IEnumerator CoBuild()
    {
        float time = 0f;
        const float duration = 4f;
        while (true)
        {
            float t = time + Time.DeltaTime;
            time = Math.Clamp(t - duration * MathF.Floor(t / duration), 0f, duration);
            float a = Math.Clamp((MathF.Sin(2f * MathF.PI * time / duration) + 1f) * 0.5f, 0f, 1f);
            var target = Vector3.Lerp(new Vector3(-1.5f, 4.5f, 0f), new Vector3(-1.5f, 3.5f, 0f), a);
            foreach (var w in weapons)
            {
                w.pidController.targetPosition = target;
                w.shoot = true;
            }
            yield return null;
        }
    }

    public IEnumerator CoMove(float duration)
    {
        aimCollider.Enabled = true;
        yield return Tween.CoLerp(duration, r => aimCollider.Radius = 1.5f * r, false);
    }

    public IEnumerator CoPointerUp()
    {
        yield return Tween.CoLerp(0.4f, r =>
        {
            float k = Math.Clamp(r, 0f, 1f);
            var from = aimFrom.Position;
            aimFrom.Position = from + k * (aim.Position - from);
        }, false);
    }

    /// <summary>A bullet placed at the muzzle, carrying the firing gun's weapon number, its shot already taken.</summary>
    public Bullet? GetBullet(Transform muzzle, Quaternion rotation, int weapon)
    {
        Bullet? bullet;
        if (releasedBullets.Count > 0)
        {
            bullet = releasedBullets[^1];
            releasedBullets.RemoveAt(releasedBullets.Count - 1);
        }
        else
        {
            bullet = ResourcesUtil.Instantiate<Bullet>(GunContent.BulletPath, Data.level.Transform);
            if (bullet == null) return null;
        }
        bullet.weapon = weapon;
        bullet.Set(muzzle, rotation);
        return bullet;
    }

    /// <summary>Takes a finished bullet back into the pool.</summary>
    public void Release(Bullet bullet)
    {
        bullet.SceneObject.SetActive(false);
        releasedBullets.Add(bullet);
    }
}
