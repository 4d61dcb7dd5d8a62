/*
 * Runs skeletal animation headlessly and checks state switching, looping, culling, rebinding, root
 * motion and curve sampling. Most tests build a small "Root" with an "Arm" child, through Rig or
 * SharedSwing, then advance time with Host steps or by calling Evaluate on the animator, and
 * compare the arm's local pose with a rotation worked out by hand or read from the clip. Rig
 * builds a new controller per call, so a test may add states or alter them without touching
 * another test. The last tests leave the animator out and sample curves directly, down to exact
 * float bits.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Rendering;
using Kiln.Tests.Rendering;

namespace Kiln.Tests.Animation;

public class AnimatorTests : HeadlessTest
{
    /// <summary>
    /// The two ends of the swing about x. Halfway between them is 45 degrees, the figure several
    /// tests below work from.
    /// </summary>
    private static readonly Quaternion Q0 = Quaternion.Identity;
    private static readonly Quaternion Q90 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// An animator on "Root" with a child "Arm": "Swing" loops the arm from 0 to 90 degrees about x over
    /// 1 s (and back by 2 s); "Raise" turns it to 90 degrees about z in 0.5 s and holds.
    /// </summary>
    private static (Animator Animator, Transform Arm) Rig(AnimatorCullingMode culling = AnimatorCullingMode.AlwaysAnimate)
    {
        // "Swing" is added before "Raise", and the tests rely on it being the state that plays
        // when nobody has called Play.
        var controller = new AnimatorController("Test");
        controller.AddState("Swing", new AnimationClip("Swing", 2f, loop: true)
            .SetRotationCurve("Arm", new RotationKey(0f, Q0), new RotationKey(1f, Q90), new RotationKey(2f, Q0)));
        // The first key stands at 10 degrees rather than 0, so the first frame of "Raise" can be
        // told from an arm at rest and from the start of "Swing".
        controller.AddState("Raise", new AnimationClip("Raise", 0.5f, loop: false)
            .SetRotationCurve("Arm", RotationKey.Euler(0f, 0, 0, 10), RotationKey.Euler(0.5f, 0, 0, 90))
            .SetPositionCurve("Arm", new PositionKey(0f, Vector3.Zero), new PositionKey(0.5f, new Vector3(0, 2, 0))));
        // The controller and culling mode are set on the template before it is copied, so the copy
        // that the tests receive already has a state playing when Rig returns.
        var root = SceneObject.Template("Root");
        new SceneObject("Arm", root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.CullingMode = culling;
        var copy = SceneObject.Instantiate(root);
        return (copy.GetComponent<Animator>()!, copy.Transform.Find("Arm")!);
    }

    /// <summary>A template of "Root" and "Arm" playing one looping clip, which all its copies share.</summary>
    private static (SceneObject Template, AnimationClip Clip) SharedSwing()
    {
        // The middle keys lie at different times, 0.7 s for rotation and 1.3 s for position, so
        // the two curves pass from one segment to the next in different frames.
        var clip = new AnimationClip("Swing", 2f, loop: true)
            .SetRotationCurve("Arm", new RotationKey(0f, Q0), new RotationKey(0.7f, Q90), new RotationKey(2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)))
            .SetPositionCurve("Arm", new PositionKey(0f, Vector3.Zero), new PositionKey(1.3f, new Vector3(0.3f, 1f, -0.2f)), new PositionKey(2f, Vector3.Zero));
        var controller = new AnimatorController("Shared");
        controller.AddState("Swing", clip);
        var root = SceneObject.Template("Root");
        new SceneObject("Arm", root.Transform);
        root.AddComponent<Animator>().Controller = controller;
        return (root, clip);
    }

    /// <summary>
    /// Works out the expected pose from the clip itself at the animator's own time and demands
    /// exact equality, without a tolerance. It reads the first rotation and first position curve,
    /// so the clip must have one of each and both must drive "Arm".
    /// </summary>
    private static void AssertPosedAsTheClipSays(AnimationClip clip, Animator animator)
    {
        var arm = animator.Transform.Find("Arm")!;
        // StateTime runs on past the clip's length, so it is first brought into the clip: 2.5 s in
        // this 2 s loop reads the curves at 0.5 s.
        float t = clip.ClipTime(animator.StateTime);
        Assert.Equal(Rotations.NormalizeSafe(clip.RotationCurves[0].Evaluate(t)), arm.LocalRotation);
        Assert.Equal(clip.PositionCurves[0].Evaluate(t), arm.LocalPosition);
    }

    /// <summary>
    /// Copies that started together stand at the same time of the clip, one started later and one at
    /// half speed do not: every frame each is posed exactly as the curves give at its own time.
    /// </summary>
    [Fact]
    public void FiguresSharingAClipArePosedAtTheirOwnTime()
    {
        var (template, clip) = SharedSwing();
        // No step runs between these two copies, which is why their state times can be compared
        // for exact equality in every frame below.
        var together = new[] { SceneObject.Instantiate(template), SceneObject.Instantiate(template) }
            .Select(o => o.GetComponent<Animator>()!).ToList();
        var slow = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        slow.Speed = 0.5f;
        // The first three figures gain a lead of 0.4 s before the last one exists; the closing
        // assertion confirms that the lead was still there.
        Host.RunSeconds(0.4f);
        var later = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var all = together.Append(slow).Append(later).ToList();
        for (int frame = 0; frame < 200; frame++)
        {
            Host.Step();
            Assert.Equal(together[0].StateTime, together[1].StateTime);
            foreach (var animator in all) AssertPosedAsTheClipSays(clip, animator);
        }
        Assert.NotEqual(together[0].StateTime, later.StateTime);
    }

    /// <summary>A curve given anew while the figures stand still (the same clip time as the frame before) poses them by the new keys.</summary>
    [Fact]
    public void ACurveGivenAnewPosesAtTheSameTime()
    {
        var (template, clip) = SharedSwing();
        var animator = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        Host.RunSeconds(0.3f);
        // With speed 0 the clip time stays put, so the step before the curves change and the step
        // after it sample the same time. A pose kept merely because the time had not moved would
        // show up here as the old one.
        animator.Speed = 0f;
        Host.Step();
        // Both keys hold the same rotation and the position curve has a single key, so the
        // expected pose is the same whatever time the animator stopped at.
        clip.SetRotationCurve("Arm", new RotationKey(0f, Q90), new RotationKey(2f, Q90));
        clip.SetPositionCurve("Arm", new PositionKey(0f, Vector3.One));
        Host.Step();
        VectorAssert.Near(Q90, animator.Transform.Find("Arm")!.LocalRotation);
        Assert.Equal(Vector3.One, animator.Transform.Find("Arm")!.LocalPosition);
        AssertPosedAsTheClipSays(clip, animator);
    }

    /// <summary>
    /// Half a second is halfway to the key at 1 s, hence a blend of 0.5, or 45 degrees; the
    /// tolerance of 0.1 allows for the stepping of frames.
    /// </summary>
    [Fact]
    public void TheDefaultStateStartsWhenTheAnimatorIsEnabled()
    {
        var (animator, arm) = Rig();
        Assert.Equal("Swing", animator.CurrentState);
        VectorAssert.Near(Q0, arm.LocalRotation);
        Host.RunSeconds(0.5f);
        VectorAssert.Near(Quaternion.Slerp(Q0, Q90, 0.5f), arm.LocalRotation, 0.1f);
    }

    /// <summary>
    /// Without a controller the current state is null. The first step after one is assigned only
    /// starts the state, leaving its time at 0, and time begins to run with the second step.
    /// </summary>
    [Fact]
    public void AControllerGivenAfterEnablingStartsAtTheNextUpdate()
    {
        // This rig is built for its controller; the animator under test is the bare one made next.
        var (rigged, arm) = Rig();
        var animator = new SceneObject("Late").AddComponent<Animator>();
        new SceneObject("Arm", animator.Transform);
        Assert.Null(animator.CurrentState);
        animator.Controller = rigged.Controller;
        Host.Step();
        Assert.Equal("Swing", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
        Host.Step();
        Assert.True(animator.StateTime > 0f);
        Assert.NotNull(arm);
    }

    /// <summary>
    /// The bones a clip drives are found again after <see cref="Animator.Rebind"/>, in the state that
    /// plays on and in one played next: a new arm put in the old one's place is posed, the old one no more.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Raise")]
    [InlineData("Swing")]
    public void A_rebind_poses_the_bones_found_below_now(string? playNext)
    {
        var (animator, oldArm) = Rig();
        Host.RunSeconds(0.3f);
        // The clip finds its bone by the name "Arm", so the old arm must give up that name before
        // the new one takes it and Rebind looks again.
        oldArm.SceneObject.Name = "OldArm";
        var arm = new SceneObject("Arm", animator.Transform).Transform;
        animator.Rebind();
        if (playNext != null) animator.Play(playNext);
        // Read after Rebind and Play, because Play can pose the arm at once; from here on, any
        // change to the old arm means it is still being driven.
        var oldPose = oldArm.LocalRotation;
        Host.RunSeconds(0.2f);
        Assert.Equal(oldPose, oldArm.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
    }

    /// <summary>
    /// Play must set the state, its time and the arm's pose before any step runs. The second half
    /// plays the state again from within a tick, where the rest of the frame still follows.
    /// </summary>
    [Fact]
    public void PlaySwitchesAtOnce()
    {
        var (animator, arm) = Rig();
        Host.RunSeconds(0.7f);
        animator.Play("Raise");
        Assert.Equal("Raise", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
        VectorAssert.Near(Rotations.FromEuler(0, 0, 10), arm.LocalRotation);
        // The frame in which it was played shows the first frame, whatever ticks did before.
        var state = new SceneObject("Player").AddComponent<PlayOnTick>();
        state.Animator = animator;
        Host.Step();
        VectorAssert.Near(Rotations.FromEuler(0, 0, 10), arm.LocalRotation);
        Assert.Equal(0f, animator.StateTime);
    }

    /// <summary>
    /// Restarts "Raise" during a tick and then twists the arm about y, a pose the clip never gives.
    /// The animator has to overwrite that twist later in the same step, without advancing time, for
    /// the test to pass.
    /// </summary>
    private sealed class PlayOnTick : Component
    {
        public Animator? Animator;

        protected internal override void Tick()
        {
            Animator!.Play("Raise");
            Animator.Transform.Find("Arm")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
            // Ticks a single time; left enabled, it would restart the state in every frame.
            Enabled = false;
        }
    }

    /// <summary>
    /// The times are the clip's exact length, just past it, and six times it. In all three the
    /// state stays "Raise" and the normalised time is at least 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(3f)]
    public void AClipThatDoesNotLoopHoldsItsEnd(float seconds)
    {
        var (animator, arm) = Rig();
        animator.Play("Raise");
        Host.RunSeconds(seconds);
        Assert.Equal("Raise", animator.CurrentState);
        VectorAssert.Near(Rotations.FromEuler(0, 0, 90), arm.LocalRotation, 0.05f);
        VectorAssert.Near(new Vector3(0, 2, 0), arm.LocalPosition);
        Assert.True(animator.NormalizedTime >= 1f);
    }

    /// <summary>
    /// Evaluate's time is scaled by Speed, so at speed 0 the call moves nothing. At speed 1, 2.5 s
    /// in a 2 s loop poses the arm at 0.5 s, or 45 degrees, while NormalizedTime keeps the finished
    /// loop: 2.5 / 2 = 1.25.
    /// </summary>
    [Fact]
    public void ALoopingClipStartsOverAtItsEnd()
    {
        var (animator, arm) = Rig();
        animator.Speed = 0f;
        animator.Evaluate(2.5f);
        Assert.Equal(0f, animator.StateTime);
        animator.Speed = 1f;
        animator.Evaluate(2.5f);
        VectorAssert.Near(Quaternion.Slerp(Q0, Q90, 0.5f), arm.LocalRotation);
        Assert.Equal(1.25f, animator.NormalizedTime, 4);
        Assert.Equal("Swing", animator.CurrentState);
    }

    [Fact]
    public void AnUnknownStateIsReportedAndChangesNothing()
    {
        var (animator, _) = Rig();
        Host.RunSeconds(0.25f);
        // Taken just before the failed Play, so the exact comparison shows that the running state
        // was neither restarted nor advanced.
        float time = animator.StateTime;
        using var log = Log.Capture();
        animator.Play("Fly");
        Assert.Equal("Swing", animator.CurrentState);
        Assert.Equal(time, animator.StateTime);
        Assert.Contains(log.Errors, e => e.Contains("Fly"));
        Assert.False(animator.HasState("Fly"));
        Assert.True(animator.HasState("Raise"));
    }

    /// <summary>
    /// "Raise" lasts 0.5 s: it still plays at 0.45 s, and at 0.55 s "Swing" has taken over with
    /// about 0.05 s on its clock, inside the asserted range.
    /// </summary>
    [Fact]
    public void AStateWithANextStateGoesOnToItAtItsEnd()
    {
        var (animator, _) = Rig();
        animator.Controller!.FindState("Raise")!.NextState = "Swing";
        animator.Play("Raise");
        Host.RunSeconds(0.45f);
        Assert.Equal("Raise", animator.CurrentState);
        Host.RunSeconds(0.1f);
        Assert.Equal("Swing", animator.CurrentState);
        Assert.InRange(animator.StateTime, 0f, 0.1f);
    }

    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, true, true)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, true, false)]
    [InlineData(AnimatorCullingMode.CullCompletely, false, false)]
    public void CullingOutOfViewStopsWhatTheModeSays(AnimatorCullingMode mode, bool timeMoves, bool poseMoves)
    {
        MainCamera(new Vector3(0, 0, -10));
        var (animator, arm) = Rig(mode);
        // The rig draws nothing by itself, so this cube supplies the renderer whose visibility the
        // culling modes go by.
        var body = Primitives.CreateObject(PrimitiveType.Cube, "Body", animator.Transform);
        animator.Transform.Position = new Vector3(0, 0, -50);
        // One step lets visibility settle with the figure behind the camera, and the assertion
        // after it makes sure that the half second which follows really is out of view.
        Host.Step();
        Assert.False(body.GetComponent<MeshRenderer>()!.IsVisible);
        Host.RunSeconds(0.5f);
        // The thresholds leave room for frame stepping: an animator that runs gets to about 0.5 s
        // and 45 degrees, well past 0.4 s and 10 degrees.
        Assert.Equal(timeMoves, animator.StateTime > 0.4f);
        Assert.Equal(poseMoves, Rotations.Angle(Q0, arm.LocalRotation) > 10f);

        // Back in front of the camera, every mode must pose the arm again, including the one whose
        // time was held back.
        animator.Transform.Position = Vector3.Zero;
        Host.Step(2);
        Assert.True(Rotations.Angle(Q0, arm.LocalRotation) > 1f);
    }

    [Fact]
    public void RootMotionMovesTheObjectAcrossLoops()
    {
        var (animator, _) = Rig();
        var clip = new AnimationClip("Step", 1f, loop: true)
            .SetRootMotion(new PositionKey(0f, Vector3.Zero), new PositionKey(1f, new Vector3(0, 0, 2)));
        animator.Controller!.AddState("Step", clip);
        animator.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        animator.ApplyRootMotion = true;
        animator.Play("Step");
        animator.Evaluate(0.25f);
        // This single call passes two loop ends, at 1 s and 2 s. Each finished loop has to add its
        // full 2 units; going by the clip time alone would leave the object at 0.5 instead of 4.5.
        animator.Evaluate(2f);
        // 2.25 s at 2 units a second along the object's forward, which the turn points along +x.
        VectorAssert.Near(new Vector3(4.5f, 0, 0), animator.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// The keys are handed over in the order 2, 0, 1, so the expected angles come out only if the
    /// curve sorts them. Times of -0.5 and 9 take the first and last key.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(1.5f, 45f)]
    [InlineData(9f, 0f)]
    public void CurvesInterpolateBetweenSortedKeysAndClampOutside(float time, float degrees)
    {
        var curve = new RotationCurve("A", [new RotationKey(2f, Q0), new RotationKey(0f, Q0), new RotationKey(1f, Q90)]);
        VectorAssert.Near(Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Rotations.Deg2Rad), curve.Evaluate(time));
    }

    /// <summary>
    /// NaN needs its own case, since every ordered comparison with it is false and a plain "less
    /// than 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void KeysOutsideTheClipAreRefused(float time) =>
        Assert.Throws<ArgumentException>(() => new PositionCurve("A", [new PositionKey(time, Vector3.Zero)]));

    /// <summary>Pairs of rotations a segment may join: equal, nearly equal (the straight blend), on opposite sides, half a turn apart, far apart.</summary>
    public static TheoryData<string> SegmentKinds => new(SegmentEnds.Keys);

    /// <summary>
    /// SegmentKinds is a property, so it reads these keys when asked, after this field is set; as a
    /// static field declared above, it would find null here. The "opposite sides" pair negates one
    /// quaternion, which leaves its rotation unchanged but makes the dot product negative, so the
    /// blend must flip a sign to take the short way.
    /// </summary>
    private static readonly Dictionary<string, (Quaternion A, Quaternion B)> SegmentEnds = new()
    {
        ["equal"] = (Q90, Q90),
        ["a thousandth of a degree apart"] = (Q0, Rotations.FromEuler(0.001f, 0f, 0f)),
        ["a degree apart"] = (Rotations.FromEuler(10f, 20f, 30f), Rotations.FromEuler(11f, 20f, 30f)),
        ["on opposite sides"] = (Q90, -Rotations.FromEuler(80f, 5f, 0f)),
        ["half a turn apart"] = (Q0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)),
        ["far apart"] = (Rotations.FromEuler(-28f, 3f, -6f), Rotations.FromEuler(140f, -70f, 33f)),
    };

    [Theory]
    [MemberData(nameof(SegmentKinds))]
    public void RotationCurvesGiveTheLibrarysSlerpToTheBit(string kind)
    {
        var (a, b) = SegmentEnds[kind];
        // The extra key at 0 puts the tested segment second, from 0.5 to 1.5 s, so the key guess
        // of 0 starts out pointing at the wrong one.
        var curve = new RotationCurve("A", [new RotationKey(0f, a), new RotationKey(0.5f, a), new RotationKey(1.5f, b)]);
        // The ends are read back from the curve, so the expected blend starts from the rotations
        // it really holds, even where they differ in the last bits from those passed in.
        a = curve.Evaluate(0.5f);
        b = curve.Evaluate(1.5f);
        int key = 0;
        foreach (float amount in new[] { 1e-7f, 0.001f, 0.25f, 1f / 3f, 0.5f, 0.7f, 0.999f, 0.9999999f })
        {
            // The sum is rounded to a float: 1e-7 added to 0.5 comes back as about 1.19e-7.
            // Passing the raw amount to Slerp would therefore miss the exact bits.
            float time = 0.5f + amount;
            // The amount the curve works out from the time, as the library is handed it.
            var expected = Quaternion.Slerp(a, b, (time - 0.5f) / 1f);
            AssertSameBits(expected, curve.Evaluate(time));
            AssertSameBits(expected, curve.Evaluate(time, ref key));
        }
    }

    /// <summary>
    /// Comparing the bits as integers also tells 0 from -0, which float equality treats as the
    /// same.
    /// </summary>
    private static void AssertSameBits(Quaternion expected, Quaternion actual) =>
        Assert.Equal(
            (BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(expected.W)),
            (BitConverter.SingleToInt32Bits(actual.X), BitConverter.SingleToInt32Bits(actual.Y), BitConverter.SingleToInt32Bits(actual.Z), BitConverter.SingleToInt32Bits(actual.W)));
}
