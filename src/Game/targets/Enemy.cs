using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// An animated figure that walks along −x towards the squad. A hit that leaves hit points at 0 or
/// more flashes it white, plays "GetHit" and pushes it back 0.1 units while it stops for 0.1 s; one
/// that takes them below 0 turns it grey, stops it for good and plays "Die". It does no harm and pays
/// nothing.
/// </summary>
public class Enemy : Component, IShotTarget
{
    public float hp;
    public string walkAnimation = Humanoid.States.Walk;
    public float walkSpeed = 1f;
    public int killedCoin = 10;

    [NotStored] public Animator? animator;
    [NotStored] public bool killed;

    private ManualCoroutine? runner;
    private bool move;

    // Hits do not overlap (a hit while one runs is ignored), so every hit reuses the same renderer
    // list, push-back routine and start point.
    private readonly List<SkinnedMeshRenderer> _hitRenderers = [];
    private readonly Tween.ProgressRoutine _pushBack;
    private float _hitFromX;

    private static readonly Color HitFlash = new(1, 1, 1, 1);
    private static readonly Color DeadTint = new(0.5f, 0.5f, 0.5f, 1);

    public void StartLevel()
    {
        animator = this.Get<Animator>();
        animator?.Play(walkAnimation);
        move = true;
        // The first hit in battle finds its renderer list sized and each material with room for the flash.
        _hitRenderers.Clear();
        SceneObject.GetComponentsInChildren(_hitRenderers);
        foreach (var r in _hitRenderers) r.Material.ReserveKeywords(1);
    }

    protected override void Tick()
    {
        if (move) this.AddPosX(-(walkSpeed * Time.DeltaTime));
        runner?.MoveNext();
    }

    protected override void FixedTick() => this.SetPosZ(0f);

    /// <summary>An enemy takes the shots that strike any of its bones.</summary>
    public bool TakesShotsBelow => true;

    void IShotTarget.TakeShot(in RaycastHit hit, Vector3 direction, int weapon) => Hit(weapon);

    /// <summary>Takes <paramref name="weapon"/> hit points off; ignored below 0 and while a reaction or the death runs.</summary>
    public void Hit(int weapon)
    {
        if (hp < 0f || runner != null) return;
        hp -= weapon;
        if (hp < 0f)
        {
            // The death runs on the hit's runner, free while no hit runs.
            _hitRunner.Restart(_kill.Restart(), false);
            runner = _hitRunner;
            runner.MoveNext();
            return;
        }
        // Every hit runs on the same runner and routine, made with the figure.
        _hitRunner.Restart(_hit.Restart(), false);
        runner = _hitRunner;
        runner.MoveNext();
    }

    private readonly ManualCoroutine _hitRunner = new(null, false);
    private readonly HitRoutine _hit;
    private readonly KillRoutine _kill;

    public Enemy()
    {
        _hit = new HitRoutine(this);
        _kill = new KillRoutine(this);
        _pushBack = Tween.CoLerp(0.1f, PushBack, false);
    }

    private void BeginHit()
    {
        Log.Info("Hit");
        move = false;
        var renderers = _hitRenderers;
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            r.Material.EnableKeyword(ShaderKeyword.Emission);
            r.Material.SetColor(ColorProperty.Emission, HitFlash);
        }
        animator?.Play(Humanoid.States.Hit);
        _hitFromX = Transform.Position.X;
    }

    private void EndHit()
    {
        foreach (var r in _hitRenderers) r.Material.DisableKeyword(ShaderKeyword.Emission);
        runner = null;
        move = true;
    }

    /// <summary>
    /// The steps of a hit as a routine that can be started again: the flash and push-back start,
    /// the push-back runs for 0.1 s, then the flash ends and the figure walks on.
    /// </summary>
    private sealed class HitRoutine(Enemy enemy) : TwoStepRoutine
    {
        protected override object? Begin()
        {
            enemy.BeginHit();
            return enemy._pushBack.Restart();
        }

        protected override void End() => enemy.EndHit();
    }

    private void PushBack(float t)
    {
        float k = t < 0f ? 0f : MathF.Min(t, 1f);
        this.SetPosX(_hitFromX + 0.1f * k);
    }

    private void BeginKilled()
    {
        move = false;
        var renderers = _hitRenderers;
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            r.Material.DisableKeyword(ShaderKeyword.Emission);
            r.Material.Color = DeadTint;
        }
        killed = true;
        animator?.Play(Humanoid.States.Die);
    }

    /// <summary>The death: grey, stopped for good and playing "Die", then one frame before the routine ends.</summary>
    private sealed class KillRoutine(Enemy enemy) : TwoStepRoutine
    {
        protected override object? Begin()
        {
            enemy.BeginKilled();
            return null;
        }

        protected override void End() { }
    }
}
