using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// One hit-scan shot: when started it casts one ray of 10 units from 0.1 in front of the muzzle
/// along its +x, damages the block or enemy it meets, shows the hit effect there, stays visible for
/// 0.2 s and returns itself to the squad's pool.
/// </summary>
public class Bullet : Component
{
    /// <summary>Hit effect, shown at the hit point of a shot that meets something, hidden otherwise.</summary>
    public SceneObject hitParticle = null!;

    /// <summary>Weapon number of the gun that fired the shot: the damage it deals.</summary>
    public int weapon;

    public ManualCoroutine? runner;

    /// <summary>The reach of a shot: the ray's length.</summary>
    public const float Range = 10f;

    public void Set(Transform muzzle, Quaternion rot)
    {
        SceneObject.SetActive(true);
        Transform.Position = muzzle.Position;
        Transform.Rotation = rot;
        runner = new ManualCoroutine(CoSet(), true);
    }

    protected override void Tick() => runner?.MoveNext();

    public IEnumerator CoSet()
    {
        var right = Transform.Right;
        var origin = Transform.Position + 0.1f * right;
        if (Physics.Raycast(origin, right, out var hit, Range, Data.level.bulletLayerMask))
        {
            hitParticle.SetActive(true);
            hitParticle.Transform.Position = hit.Point;
            var struck = hit.Collider.SceneObject;
            struck.GetComponent<Block>()?.Hit(weapon);
            struck.GetComponentInParent<Enemy>()?.Hit(weapon);
        }
        else
        {
            hitParticle.SetActive(false);
        }
        yield return 0.2f;
        Data.level.player.Release(this);
    }
}
