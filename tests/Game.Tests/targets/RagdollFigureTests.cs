/*
 * Runs the game's built figure on a floor and checks that it stands, sways, flinches, falls and
 * gets up without its physics blowing up. `Stage` owns the host and floor and makes the figures.
 * In each figure `ActiveRagdoll` pulls the body towards its twin through the joint drives, while
 * `RagdollFigure` keeps the balance, counts strikes and knocks, and takes the spring to zero and
 * back when the figure is knocked down. Most tests let the figure settle for some steps before
 * disturbing it, then judge it by bone heights, speeds and joint angles.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;

public class RagdollFigureTests
{
    /// <summary>The fastest any bone may move after a strike, m/s: a body thrown from standing height hits the floor at about 6.</summary>
    private const float SpeedBound = 12f;

    /// <summary>
    /// How far past a limit a joint may be pushed for a moment, degrees: the library's limits are soft,
    /// and a limb that strikes the floor in a fall at the stiffest drive gives up to about 12° before
    /// its limit pushes it back.
    /// </summary>
    private const float LimitSlack = 15f;

    /// <summary>How far past a limit a joint may rest once the figure has settled, degrees.</summary>
    private const float SettledSlack = 2f;

    /// <summary>Steps after which a struck figure counts as settled (it is down or back up by then).</summary>
    private const int SettledAfter = 8_000;

    /// <summary>
    /// The host is a field initialiser, so it exists before the constructor body sets up the
    /// collision layers and makes the floor. Disposing the stage disposes the host, so results must
    /// be read out before that.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public readonly PhysicsHost Host = new();

        public Stage()
        {
            Layers.ConfigureCollisions();
            var floor = new SceneObject("Floor");
            // The box is 1 high and centred at −0.5, which puts the floor's surface at height 0,
            // where the figures are placed.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        }

        public ActiveRagdoll Figure(Vector3 at)
        {
            var figure = SceneObject.Instantiate(RagdollContent.BuildFigure("Ragdoll")).GetComponent<ActiveRagdoll>()!;
            figure.Transform.Position = at;
            figure.Transform.Rotation = Rotations.FromEuler(0f, -120f, 0f);
            return figure;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Works only for bones that have a follower with a body; for any other bone the null shows up
    /// as an exception in the test.
    /// </summary>
    private static Rigidbody Body(ActiveRagdoll figure, HumanBodyBones bone) => figure.GetJoint(bone)!.rigidbody!;

    private static float HipsHeight(ActiveRagdoll figure) => Body(figure, HumanBodyBones.Hips).Transform.Position.Y;

    /// <summary>The bend of a joint about its x axis and the angle of its swing, degrees, from its rest pose against its connected body.</summary>
    private static (float Bend, float Swing) JointAngles(ConfigurableJoint joint, Quaternion rest)
    {
        // The rotation relative to the connected body, with the rest pose then taken off, is zero
        // when the bone is as it was at set-up, however the whole figure lies.
        var relative = Quaternion.Inverse(joint.ConnectedBody!.Transform.Rotation) * joint.Transform.Rotation;
        var q = Quaternion.Normalize(Quaternion.Inverse(rest) * relative);
        // q and −q are the same rotation. Choosing W ≥ 0 keeps the bend between −180° and 180°, so
        // it can be compared with signed limits.
        if (q.W < 0f) q = -q;
        // Splits the rotation into a twist about x, made from the X and W parts alone, and the
        // swing that remains. A pure 30° bend has X = sin 15° and W = cos 15°, so the bend is 2 ·
        // atan2(X, W) = 30° and the swing is 0.
        var twist = Quaternion.Normalize(new Quaternion(q.X, 0f, 0f, q.W));
        float bend = 2f * MathF.Atan2(twist.X, twist.W) * Rotations.Rad2Deg;
        float swing = Rotations.Angle(Quaternion.Identity, q * Quaternion.Inverse(twist));
        return (bend, swing);
    }

    /// <summary>
    /// A figure stands, is struck in the chest, and is left alone: knocked down (its drive let go and
    /// coming back, as in play), or holding its drive throughout.
    /// </summary>
    [Theory]
    [InlineData(RagdollContent.StandSpring, true)]
    [InlineData(RagdollContent.StandSpring, false)]
    [InlineData(ActiveRagdoll.MaximumDrive, true)]
    [InlineData(ActiveRagdoll.MaximumDrive, false)]
    public void A_struck_figure_stays_finite_slower_than_the_bound_and_within_its_joint_limits_for_ten_thousand_steps(float spring, bool knocked)
    {
        using var stage = new Stage();
        var figure = stage.Figure(Vector3.Zero);
        var balance = figure.GetComponent<RagdollFigure>()!;
        // Both values are needed: `spring` is the drive now, and `standSpring` is the one the
        // figure comes back to after a knock.
        balance.standSpring = spring;
        figure.spring = spring;
        stage.Host.Steps(100);
        // The hips are joined to the world and not to another body, so they have no parent to
        // measure an angle against and are left out.
        var followers = figure.joints.Where(f => f.joint!.ConnectedBody != null).ToArray();
        // The joints were made in the template's pose: each bone's rest against its parent's body is
        // its local rotation at set-up (the bones between, shoulders and neck, are not turned).
        var rests = followers.ToDictionary(f => f, f => f.startLocalRotation);

        var chest = Body(figure, HumanBodyBones.Chest);
        chest.AddForce(new Vector3(-60f, 10f, 25f), ForceMode.Impulse);
        // The impulse goes straight to the body and does not pass through `Strike`, so letting go
        // of the drive has to be asked for separately.
        if (knocked) balance.Knock();

        float fastest = 0f, worstOver = 0f, settledOver = 0f;
        string worst = "", settledWorst = "";
        for (int step = 0; step < 10_000; step++)
        {
            stage.Host.Steps();
            foreach (var f in figure.joints)
            {
                var b = f.rigidbody!;
                var p = b.Transform.Position;
                var r = b.Transform.Rotation;
                // Non-finite values are looked for in each step, because every comparison with NaN
                // is false: a NaN angle would never count as past a limit below. It also names the
                // first bone and step to go wrong.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{f.Name} at {p} in step {step}");
                Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W), $"{f.Name} turned {r} in step {step}");
                Assert.True(float.IsFinite(b.AngularVelocity.Length()), $"{f.Name} spins {b.AngularVelocity} in step {step}");
                fastest = MathF.Max(fastest, b.Velocity.Length());
            }
            foreach (var f in followers)
            {
                var j = f.joint!;
                var (bend, swing) = JointAngles(j, rests[f]);
                // The excess is negative inside the limits. With bend limits of −10° and 70°, a
                // bend of 75° gives max(−85, 5) = 5° too far. The swing is one combined angle, so
                // it is held against the larger of the y and z limits.
                float over = MathF.Max(MathF.Max(j.LowAngularXLimit.Limit - bend, bend - j.HighAngularXLimit.Limit),
                    swing - MathF.Max(j.AngularYLimit.Limit, j.AngularZLimit.Limit));
                if (over > worstOver) (worstOver, worst) = (over, $"{f.Name} bend {bend:F1} swing {swing:F1} in step {step}");
                // Late steps are also held to the tighter settled limit, so a joint that stays
                // pushed past its stop fails even if it never went far.
                if (step >= SettledAfter && over > settledOver) (settledOver, settledWorst) = (over, $"{f.Name} bend {bend:F1} swing {swing:F1} in step {step}");
            }
        }

        Assert.True(fastest < SpeedBound, $"a bone reached {fastest} m/s");
        Assert.True(worstOver < LimitSlack, $"{worstOver:F1}° past a limit: {worst}");
        Assert.True(settledOver < SettledSlack, $"{settledOver:F1}° past a limit once settled: {settledWorst}");
        // Standing hip height: the figure must end on its feet in every case, including those
        // where it was knocked down.
        Assert.InRange(HipsHeight(figure), 0.6f, 1.1f);
    }

    [Fact]
    public void At_spring_zero_the_twin_pulls_nothing_and_the_figure_falls_as_a_plain_ragdoll()
    {
        (Vector3, Quaternion)[] Run(bool bent)
        {
            // Each run gets a world of its own, so nothing from the first can influence the
            // second.
            using var stage = new Stage();
            var figure = stage.Figure(Vector3.Zero);
            // The balance is switched off because it works on the hips and the spring by itself,
            // which would hide what a zero drive does.
            figure.GetComponent<RagdollFigure>()!.Enabled = false;
            figure.spring = 0f;
            figure.damper = 0f;
            // A running animator would pose the twin again and wipe out the bends made below.
            figure.virtualAnimator!.Enabled = false;
            if (bent)
            {
                // The twin bends every bone it has: none of it may reach the body.
                foreach (var f in figure.joints) f.target!.LocalRotation *= Rotations.FromEuler(40f, 0f, 20f);
            }
            stage.Host.Steps(300);
            // Guards the comparison: two figures that both stayed standing would also match,
            // without showing a fall.
            Assert.True(HipsHeight(figure) < 0.4f, $"hips at {HipsHeight(figure)}");
            // `ToArray` reads the poses now; a lazy query would run only after the stage had been
            // disposed.
            return figure.joints.Select(f => (f.Transform.Position, f.Transform.Rotation)).ToArray();
        }

        // The poses must be exactly equal, with no tolerance, which relies on the simulation
        // giving the same result for the same start.
        Assert.Equal(Run(bent: false), Run(bent: true));
    }

    [Fact]
    public void A_standing_figure_sways_with_its_twin_is_knocked_down_by_a_shot_and_gets_up_again()
    {
        using var stage = new Stage();
        var figure = stage.Figure(Vector3.Zero);
        var balance = figure.GetComponent<RagdollFigure>()!;
        var head = Body(figure, HumanBodyBones.Head);
        float low = float.MaxValue, high = float.MinValue;
        float headLeast = float.MaxValue, headMost = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            stage.Host.Steps();
            low = MathF.Min(low, HipsHeight(figure));
            high = MathF.Max(high, HipsHeight(figure));
            headLeast = MathF.Min(headLeast, head.Transform.Position.X);
            headMost = MathF.Max(headMost, head.Transform.Position.X);
        }
        Assert.True(low > 0.8f, $"hips sank to {low}");
        // More than 1 cm of head travel shows that the twin's animation reaches the body and that
        // the figure is not simply propped up.
        Assert.True(headMost - headLeast > 0.01f, "the head does not sway");
        Assert.Equal(RagdollContent.StandState, figure.virtualAnimator!.CurrentState);

        var chest = figure.GetJoint(HumanBodyBones.Chest)!;
        var aim = chest.Transform.TransformPoint(((BoxCollider)chest.collider!).Center);
        // The ray starts 3 m to the side of the chest box's centre. The mask has only the ragdoll
        // layer's bit set, so nothing on other layers can be hit instead.
        Assert.True(Physics.Raycast(aim + new Vector3(-3f, 0f, 0f), Vector3.UnitX, out var hit, 10f, 1 << Layers.Ragdoll));
        balance.Strike(hit, Vector3.UnitX, 6);
        Assert.True(balance.IsDown);
        Assert.Equal(0f, figure.spring);

        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            stage.Host.Steps();
            lowest = MathF.Min(lowest, HipsHeight(figure));
        }
        Assert.True(lowest < 0.3f, $"hips only went down to {lowest}");

        // Together with the 100 steps above, the figure has 350 steps to fall, get its drive back
        // and stand up.
        stage.Host.Steps(250);
        Assert.False(balance.IsDown);
        Assert.Equal(RagdollContent.StandSpring, figure.spring);
        Assert.True(HipsHeight(figure) > 0.75f, $"hips at {HipsHeight(figure)} after getting up");
        Assert.True(head.Transform.Position.Y > 1.3f, $"head at {head.Transform.Position.Y} after getting up");
    }

    [Fact]
    public void Hips_flung_so_fast_that_their_pull_overflows_get_no_pull_rather_than_a_non_finite_one()
    {
        using var stage = new Stage();
        var figure = stage.Figure(Vector3.Zero);
        stage.Host.Steps(50);
        using var log = Log.Capture();
        // Finite, but the pull towards the twin (mass × lift × speed) overflows to infinity.
        Body(figure, HumanBodyBones.Hips).Velocity = new Vector3(1e37f, 0f, 0f);
        // A speed of 1e37 is itself a valid float, but any factor above about 34 takes it past the
        // largest one, 3.4e38. One step is enough for the pull to be worked out from it.
        stage.Host.Steps(1);
        Assert.DoesNotContain(log.Messages, m => m.Contains("refused"));
    }

    [Fact]
    public void A_piece_that_comes_at_a_figure_fast_knocks_it_down_and_a_slow_one_does_not()
    {
        using var stage = new Stage();
        var figure = stage.Figure(Vector3.Zero);
        var balance = figure.GetComponent<RagdollFigure>()!;
        stage.Host.Steps(50);

        SceneObject Piece(Vector3 at, Vector3 velocity)
        {
            // The layer decides what the piece may touch under the collision rules that the stage
            // configured.
            var o = new SceneObject("Piece") { Layer = Layers.Block };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.45f);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 2f;
            // Without gravity the piece flies straight at the height it was given, so its speed
            // alone decides how it arrives.
            body.UseGravity = false;
            body.Velocity = velocity;
            return o;
        }

        var chest = Body(figure, HumanBodyBones.Chest).Transform.Position;
        Piece(chest + new Vector3(0f, 0f, 0.6f), new Vector3(0f, 0f, -0.5f));
        stage.Host.Steps(60);
        // Checked before the second piece exists, so that a knock by the slow one cannot be taken
        // for the fast one's.
        Assert.Equal(0, balance.knocks);

        Piece(chest + new Vector3(0f, 0.1f, -1.2f), new Vector3(0f, 0f, 8f));
        stage.Host.Steps(20);
        Assert.True(balance.knocks > 0);
        Assert.True(balance.IsDown);
    }

    /// <summary>
    /// Each weapon adds a different amount per shot: weapon 1 is still short after one shot and
    /// enough after three, weapon 4 needs two, and weapon 6 needs one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 3, true)]
    [InlineData(4, 1, false)]
    [InlineData(4, 2, true)]
    [InlineData(6, 1, true)]
    public void Shots_close_together_knock_a_figure_down_once_they_add_up_and_a_lighter_one_makes_it_flinch(int weapon, int shots, bool knocked)
    {
        using var stage = new Stage();
        var figure = stage.Figure(Vector3.Zero);
        var balance = figure.GetComponent<RagdollFigure>()!;
        stage.Host.Steps(100);
        var chest = figure.GetJoint(HumanBodyBones.Chest)!;
        var aim = chest.Transform.TransformPoint(((BoxCollider)chest.collider!).Center);

        for (int i = 0; i < shots; i++)
        {
            // The ray is cast anew for each shot, because the step after the previous shot has
            // already moved the chest; the aim point stays where it was first taken.
            Assert.True(Physics.Raycast(aim + new Vector3(-3f, 0f, 0f), Vector3.UnitX, out var hit, 10f, 1 << Layers.Ragdoll));
            balance.Strike(hit, Vector3.UnitX, weapon);
            stage.Host.Steps();
        }

        Assert.Equal(shots, balance.strikes);
        // Exactly one knock: the shots add up to a single fall and are not each counted as one.
        Assert.Equal(knocked ? 1 : 0, balance.knocks);
        Assert.Equal(knocked, balance.IsDown);
        if (!knocked)
        {
            Assert.Equal(Humanoid.States.Hit, figure.virtualAnimator!.CurrentState);
            // A flinch is only a passing animation, so after 60 steps the twin must be back in its
            // standing state with the hips still up.
            stage.Host.Steps(60);
            Assert.Equal(RagdollContent.StandState, figure.virtualAnimator.CurrentState);
            Assert.True(HipsHeight(figure) > 0.8f, $"hips at {HipsHeight(figure)}");
        }
    }
}
