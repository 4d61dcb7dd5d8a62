using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// A target that pays coins. Every hit that leaves hit points shakes it for 0.4 s; the hit that
/// takes them to 0 or below pays 10 coins, saves, turns each of its meshes into a loose physics piece
/// that shrinks to half size over 0.4 s, and hides the pieces 3 s later.
/// </summary>
public class Block : Component, IShotTarget
{
    public float hp;

    /// <summary>World position captured before the first tick; shakes happen around it.</summary>
    [NotStored] public Vector3 originalPos;

    private ManualCoroutine? coHit;
    private ManualCoroutine? coKilled;

    // A block is hit many times a second under fire: every shake runs the same routine. A hit
    // during a shake drops the runner that ran it, which never steps it again.
    private Tween.ProgressRoutine? _shake;

    /// <summary>The fixed reward of a destroyed block.</summary>
    public const int Reward = 10;

    protected override void OnStart() => originalPos = Transform.Position;

    protected override void Tick()
    {
        coHit?.MoveNext();
        coKilled?.MoveNext();
    }

    /// <summary>A block takes the shots that strike its own collider.</summary>
    public bool TakesShotsBelow => false;

    void IShotTarget.TakeShot(in RaycastHit hit, Vector3 direction, int weapon) => Hit(weapon);

    /// <summary>Takes <paramref name="weapon"/> hit points off; ignored once they are 0 or below.</summary>
    public void Hit(int weapon)
    {
        if (hp <= 0f) return;
        hp -= weapon;
        if (hp <= 0f) coKilled = new ManualCoroutine(Killed(), true);
        else coHit = new ManualCoroutine(CoHit(), true);
    }

    public IEnumerator CoHit()
    {
        yield return (_shake ??= Tween.CoLerp(0.4f, Shake, false)).Restart();
        Transform.Position = originalPos;
        coHit = null;
    }

    private void Shake(float t) => Transform.Position = originalPos + Data.game.HitShake(t);

    public IEnumerator Killed()
    {
        Data.level.AddCoins(Reward);
        Audio.Play(GameSounds.BlockBreak);

        var collider = GetComponent<Collider>();
        var renderers = GetComponentsInChildren<MeshRenderer>();
        if (collider != null) collider.Enabled = false;
        foreach (var r in renderers)
        {
            r.SceneObject.AddComponent<Rigidbody>();
            r.SceneObject.AddComponent<MeshCollider>().Convex = true;
        }

        yield return Tween.CoLerp(0.4f, t =>
        {
            float s = t < 0f ? 1f : 1f - 0.5f * MathF.Min(t, 1f);
            foreach (var r in renderers) r.Transform.LocalScale = new Vector3(s, s, s);
        }, false);

        yield return 3.0f;

        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.SceneObject.SetActive(false);
    }
}
