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
    private readonly Tween.ProgressRoutine _shake;

    /// <summary>The fixed reward of a destroyed block.</summary>
    public const int Reward = 10;

    protected override void OnStart()
    {
        originalPos = Transform.Position;
        _shade = GetComponent<BlockShade>();
    }

    // Most of a course's blocks are neither shaking nor breaking: their tick pauses until a hit.
    protected override void Tick()
    {
        coHit?.MoveNext();
        bool breaking = coKilled != null && coKilled.MoveNext();
        if (coHit == null && !breaking) PauseTick();
    }

    /// <summary>The shade that shows the hit points, told of every hit.</summary>
    private BlockShade? _shade;

    // A hit that leaves hit points starts the shake over on the same runner and routine, made with
    // the block so that its first hit in battle allocates nothing either.
    private readonly ManualCoroutine _hitRunner = new(null, false);
    private readonly HitShake _hitShake;

    // The destruction runs once, on a runner and routine made with the block: a block that breaks
    // in battle allocates nothing.
    private readonly ManualCoroutine _killRunner = new(null, false);
    private readonly BreakApart _breakApart;

    public Block()
    {
        _hitShake = new HitShake(this);
        _breakApart = new BreakApart(this);
        _shake = Tween.CoLerp(0.4f, Shake, false);
        _shrink = Tween.CoLerp(0.4f, Shrink, false);
        ShakeMemo.Prepare();
    }

    /// <summary>A block takes the shots that strike its own collider.</summary>
    public bool TakesShotsBelow => false;

    void IShotTarget.TakeShot(in RaycastHit hit, Vector3 direction, int weapon) => Hit(weapon);

    /// <summary>Takes <paramref name="weapon"/> hit points off; ignored once they are 0 or below.</summary>
    public void Hit(int weapon)
    {
        if (hp <= 0f) return;
        hp -= weapon;
        ResumeTick();
        _shade?.ResumeTick();
        if (hp <= 0f)
        {
            _killRunner.Restart(_breakApart.Restart(), false);
            coKilled = _killRunner;
            coKilled.MoveNext();
            return;
        }
        _hitRunner.Restart(_hitShake.Restart(), false);
        coHit = _hitRunner;
        coHit.MoveNext();
    }

    public IEnumerator CoHit() => new HitShake(this);

    /// <summary>
    /// The steps of <see cref="CoHit"/> as a routine that can be started again: the shake of 0.4 s
    /// around the original position, then the block back there and its hit over.
    /// </summary>
    private sealed class HitShake(Block block) : TwoStepRoutine
    {
        protected override object? Begin() => block._shake.Restart();

        protected override void End()
        {
            block.Transform.Position = block.originalPos;
            if (block.coHit == block._hitRunner) block.coHit = null;
        }
    }

    private void Shake(float t) => Transform.Position = originalPos + Data.game.HitShake(t);

    public IEnumerator Killed() => new BreakApart(this);

    /// <summary>
    /// The steps of <see cref="Killed"/>: pay, save and break into pieces, then shrink the pieces
    /// (a nested routine of 0.4 s), wait 3 s, and hide them.
    /// </summary>
    private sealed class BreakApart(Block block) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public BreakApart Restart()
        {
            _step = 0;
            Current = null;
            return this;
        }

        void IEnumerator.Reset() => Restart();

        public bool MoveNext()
        {
            int step = _step;
            // As an iterator's, a step that throws ends the routine.
            _step = 3;
            switch (step)
            {
                case 0:
                    block.Break();
                    Current = block._shrink.Restart();
                    _step = 1;
                    return true;
                case 1:
                    Current = PiecesShownFor;
                    _step = 2;
                    return true;
                case 2:
                    Current = null;
                    block.HidePieces();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Pays and saves, switches the block's own collider off and lets each of its meshes fall as a piece.</summary>
    private void Break()
    {
        Data.level.AddCoins(Reward);
        Audio.Play(GameSounds.BlockBreak);

        var collider = GetComponent<Collider>();
        var renderers = _pieces;
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        if (collider != null) collider.Enabled = false;
        foreach (var r in renderers) MakePiece(r.SceneObject);
    }

    /// <summary>
    /// Puts a mesh under physics: a rigid body, then a convex mesh collider. The block templates carry
    /// both on every piece, switched off, so that breaking only switches them on; a block built
    /// without them gets them added.
    /// </summary>
    private static void MakePiece(SceneObject piece)
    {
        var body = piece.GetComponent<Rigidbody>();
        if (body == null) piece.AddComponent<Rigidbody>();
        else body.Enabled = true;
        var collider = piece.GetComponent<MeshCollider>();
        if (collider == null) piece.AddComponent<MeshCollider>().Convex = true;
        else
        {
            collider.Convex = true;
            collider.Enabled = true;
        }
    }

    private void HidePieces()
    {
        var renderers = _pieces;
        renderers.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.SceneObject.SetActive(false);
        // The pieces are let go with the block.
        renderers.Clear();
    }

    private static readonly object PiecesShownFor = 3.0f;

    /// <summary>The block's meshes as they fall apart, listed when it breaks; the list lives with the block.</summary>
    private readonly List<MeshRenderer> _pieces = new(PiecesOfATemplate);

    /// <summary>The meshes of a block template, which the list of pieces holds from the start.</summary>
    private const int PiecesOfATemplate = 4;

    /// <summary>Shrinks the pieces to half their size over 0.4 s.</summary>
    private readonly Tween.ProgressRoutine _shrink;

    private void Shrink(float t)
    {
        float s = t < 0f ? 1f : 1f - 0.5f * MathF.Min(t, 1f);
        foreach (var r in _pieces) r.Transform.LocalScale = new Vector3(s, s, s);
    }
}
