using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// A small destructible cube held in place by a kinematic body: a hit that leaves hit points at 0
/// or more shakes it in place for 0.4 s (hits meanwhile are ignored); one that takes them below 0
/// releases it to physics and hides it 3 s later. No coins, no save.
/// </summary>
public class VoxelCube : Component
{
    public int hp;

    private ManualCoroutine? runner;
    private Vector3 originalPos;
    private Rigidbody? rigidbody;

    protected override void OnStart()
    {
        originalPos = Transform.LocalPosition;
        rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Tick() => runner?.MoveNext();

    public void Hit(int weapon)
    {
        Log.Info("WWW");
        if (hp < 0 || runner != null) return;
        hp -= weapon;
        runner = hp < 0 ? new ManualCoroutine(CoKilled(), true) : new ManualCoroutine(CoHit(), true);
    }

    public IEnumerator CoHit()
    {
        yield return Tween.CoLerp(0.4f, t => Transform.LocalPosition = originalPos + Data.game.HitShake(t), false);
        Transform.LocalPosition = originalPos;
        runner = null;
    }

    public IEnumerator CoKilled()
    {
        if (rigidbody != null) rigidbody.IsKinematic = false;
        yield return 3.0f;
        SceneObject.SetActive(false);
    }
}
