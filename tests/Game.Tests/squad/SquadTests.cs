/*
 * Plays whole runs from a saved set of weapon slots and checks how the squad is built, aimed,
 * moved and fired. A slot value of 0 is empty and any other used here gives four guns, listed in
 * slot order; after a change to Data.user.weapons, Player.Refresh rebuilds them. A run starts in
 * the build phase, where guns flash but release no bullets, and the first press starts the battle.
 * From then on the squad advances, shooting while the finger is held, with targets following the
 * aim.
 */
using System.Numerics;
using Kiln;

public class SquadTests
{
    [Fact]
    public void Every_non_empty_slot_becomes_four_guns_of_its_template_around_the_squad_origin()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        Assert.Empty(run.Player.weapons);

        Data.user.weapons[0] = 1;
        run.Player.Refresh();

        var guns = run.Player.weapons;
        Assert.Equal(4, guns.Count);
        var origin = run.Player.Transform.Position;
        Assert.All(guns, g =>
        {
            Assert.Equal("Revolver(Clone)", g.SceneObject.Name);
            Assert.Equal(1, g.weapon);
            var local = g.Transform.LocalPosition;
            // Guns are scattered by up to 0.1 in x and y. The farthest corner is √0.02 ≈ 0.141
            // from the origin, just within the 0.15 checked below.
            Assert.InRange(local.X, -0.1f, 0.1f);
            Assert.InRange(local.Y, -0.1f, 0.1f);
            Assert.Equal(0f, local.Z);
            Assert.True(Vector3.Distance(origin, g.Transform.Position) < 0.15f);
        });
    }

    [Fact]
    public void A_smaller_squad_hands_the_old_guns_places_rotations_and_targets_to_the_new_ones()
    {
        using var run = new GameRun(GameRun.Save(slots: [1, 1]));
        run.RunSeconds(1f);
        var old = run.Player.weapons.ToArray();
        Assert.Equal(8, old.Length);
        // Copied before Refresh, as the old guns are on their way out afterwards. One second of
        // running has moved them from their starting places, so a match cannot be chance.
        var poses = old.Select(g => (g.Transform.Position, g.Transform.Rotation, g.pidController.targetPosition)).ToArray();

        Data.user.weapons[0] = 2;
        // Eight guns become four. New gun i takes over from old gun i, and the poses of old guns 4
        // to 7 are dropped.
        Data.user.weapons[1] = 0;
        run.Player.Refresh();

        var fresh = run.Player.weapons;
        Assert.Equal(4, fresh.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(2, fresh[i].weapon);
            Assert.True(Vector3.Distance(poses[i].Position, fresh[i].Transform.Position) < 1e-4f);
            Assert.True(Rotations.Angle(poses[i].Rotation, fresh[i].Transform.Rotation) < 0.01f);
            Assert.Equal(poses[i].targetPosition, fresh[i].pidController.targetPosition);
        }
        Assert.All(old, g => Assert.True(g.IsBeingDestroyed));
        run.Step();
        // The array still holds the references, so this comparison is true only through the type's
        // own == operator, which treats a destroyed object as null. That takes effect after the
        // step; before it, just IsBeingDestroyed is set.
        Assert.All(old, g => Assert.True(g == null));
    }

    [Fact]
    public void An_empty_squad_fires_nothing_but_still_advances_in_the_battle()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        run.Host.Press(270, 600);
        run.Step();
        Assert.True(run.Level.startBattle);
        // Read after the press has started the battle, so the second that follows is all advance
        // and covers speed · 1 units.
        float x = run.Player.Transform.Position.X;

        run.RunSeconds(1f);

        Assert.Empty(run.Player.weapons);
        Assert.Empty(run.Player.releasedBullets);
        Assert.Equal(x + run.Player.speed, run.Player.Transform.Position.X, 1);
    }

    [Fact]
    public void No_bullet_exists_in_the_build_phase_and_the_first_press_fires_at_once()
    {
        using var run = new GameRun(GameRun.Save(slots: [6, 6, 6]));
        run.RunSeconds(2f);
        // Inactive bullets are included, so a hidden one waiting in a pool would be found too.
        Assert.Empty(run.Level.GetComponentsInChildren<Bullet>(includeInactive: true));
        // The guns do go through their firing motion in the build phase, so the missing bullets
        // are not simply due to idle guns.
        Assert.Contains(run.Player.weapons, g => g.muzzleFlash.ActiveSelf);

        run.Host.Press(GameRun.ScreenOf(new Vector3(6f, 3f, 0f)));
        run.Step(8);

        Assert.NotEmpty(run.Level.GetComponentsInChildren<Bullet>(includeInactive: true));
        Assert.All(run.Player.weapons, g => Assert.True(g.shoot));
    }

    [Fact]
    public void A_release_sends_every_gun_to_the_release_point_which_then_moves_with_the_squad()
    {
        using var run = new GameRun(GameRun.Save(slots: [3]));
        var point = GameRun.ScreenOf(new Vector3(5f, 5f, 0f));
        run.Host.Press(point);
        run.Step(10);
        run.Host.Release();
        run.Step();
        var aim = run.Player.aim.Position;
        Assert.All(run.Player.weapons, g => Assert.True(Vector3.Distance(aim, g.pidController.targetPosition) < 1e-4f));
        Assert.All(run.Player.weapons, g => Assert.False(g.shoot));

        run.RunSeconds(1f);

        // The release point is carried along by the squad's advance, so after one second each
        // target has moved by speed · 1 in x.
        float moved = run.Player.speed * 1f;
        Assert.All(run.Player.weapons, g => Assert.Equal(aim.X + moved, g.pidController.targetPosition.X, 1));
    }

    /// <summary>
    /// A gun knocked askew (turned about x and y, off the plane) is put back at the next fixed step:
    /// in the build phase turned to the build aim, in the battle with the finger lifted stood upright
    /// with its turn about z kept, and in both back on z = 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gun_knocked_askew_is_put_back_at_the_next_fixed_step(bool battle)
    {
        using var run = new GameRun(GameRun.Save(slots: [3]));
        run.RunSeconds(0.5f);
        if (battle)
        {
            run.Host.Press(GameRun.ScreenOf(new Vector3(5f, 5f, 0f)));
            run.Step(10);
            // Lifting the finger matters: while it is held, the guns would turn to the aim and not
            // keep their turn about z.
            run.Host.Release();
            run.RunSeconds(0.5f);
            Assert.True(run.Level.startBattle);
        }
        var gun = run.Player.weapons[0];
        var p = gun.Transform.Position;
        // Moves the gun in z alone; x and y stay, so just the return to the plane is put to the
        // test.
        gun.Transform.Position = new Vector3(p.X, p.Y, 0.4f);
        gun.Transform.Rotation = Rotations.FromEuler(20f, 30f, 45f);

        // Two frames at 60 per second last about 0.033 s, longer than a fixed step of 0.02 s, so
        // at least one fixed step falls within them.
        run.Step(2);

        Assert.True(MathF.Abs(gun.Transform.Position.Z) < 1e-3f, $"z = {gun.Transform.Position.Z}");
        if (battle)
        {
            // From the turns (20, 30, 45) only the 45 about z may remain, give or take 2 degrees.
            Assert.True(Rotations.Angle(Rotations.FromEuler(0f, 0f, 45f), gun.Transform.Rotation) < 2f,
                $"rotation {gun.Transform.EulerAngles}");
        }
        else
        {
            // In the build phase the guns aim at (10, 3, 0). The barrel is the gun's local +x
            // axis, so Right is compared with the direction to that point.
            var toAim = Vector3.Normalize(new Vector3(10f, 3f, 0f) - gun.Transform.Position);
            Assert.True(Vector3.Dot(toAim, gun.Transform.Right) > 0.999f, $"barrel {gun.Transform.Right}, aim {toAim}");
        }
    }

    [Fact]
    public void Holding_the_finger_picks_the_aim_under_it_every_frame_and_turns_every_barrel_to_it()
    {
        using var run = new GameRun(GameRun.Save(slots: [5, 5]));
        var point = new Vector3(7f, 4f, 0f);
        run.Host.Press(GameRun.ScreenOf(point));
        run.Step(30);

        // The camera follows the squad, so the finger now lies over another point of the plane; the
        // aim was picked under it at the start of this frame, before the camera moved on.
        var picked = run.Level.camera.RaycastXY(0);
        // The tolerance covers the distance the camera travels within one frame.
        Assert.True(Vector3.Distance(picked, run.Player.aim.Position) < 0.15f);
        // The finger has not moved on the screen, yet the aim must have gone more than 0.5 along
        // x. An aim picked just once, at the press, would still be at the starting point.
        Assert.True(run.Player.aim.Position.X > point.X + 0.5f);
        foreach (var g in run.Player.weapons)
        {
            var toAim = Vector3.Normalize(run.Player.aim.Position - g.Transform.Position);
            Assert.True(Vector3.Dot(toAim, g.Transform.Right) > 0.99f);
            Assert.True(MathF.Abs(g.Transform.Position.Z) < 1e-3f);
        }
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 6)]
    public void A_minigun_fires_about_three_times_as_often_as_a_revolver(int slow, int fast)
    {
        using var run = new GameRun(GameRun.Save(slots: [slow, fast]));
        int slowShots = 0, fastShots = 0;
        bool slowWas = false, fastWas = false;
        const float seconds = 6f;
        for (int f = 0; f < seconds * 60; f++)
        {
            run.Step();
            // Each slot yields four guns, so index 0 is the first gun of the slow slot and index 4
            // the first of the fast one.
            bool s = run.Player.weapons[0].muzzleFlash.ActiveSelf, q = run.Player.weapons[4].muzzleFlash.ActiveSelf;
            // A flash can stay on for several frames, so a shot is counted only on the frame where
            // it goes from off to on.
            if (s && !slowWas) slowShots++;
            if (q && !fastWas) fastShots++;
            slowWas = s;
            fastWas = q;
        }

        // One shot is a 0.1 s shake and a pause of 0.4 / weapon s, each in whole frames.
        float expected = (0.1f + 0.4f / slow) / (0.1f + 0.4f / fast);
        Assert.InRange(fastShots / (float)slowShots, expected * 0.85f, expected * 1.15f);
        // Weapon 1 needs 0.5 s a shot, so 2 shots a second at best. Rounding up to whole frames
        // lowers the rate, which is why the range reaches further down than up.
        if (slow == 1) Assert.InRange(slowShots / seconds, 1.6f, 2.05f);
    }
}
