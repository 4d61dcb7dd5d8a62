/*
 * Starts the game headless on a save with slot 1 and examines the tube meshes of its levels. Two
 * tests walk the inactive level templates through Templates and TubesOf, checking mesh data,
 * placement, layers and colliders without stepping the game. The other two work on the running
 * level, stepping frames to see physics act on a rail and a cable follow its posts. The shared run
 * belongs to the test instance and ends with Dispose.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Game.Tests.content;

/// <summary>The tubes of the level templates, seen through the real game started headless.</summary>
public sealed class TubeSceneryTests : IDisposable
{
    private readonly GameRun _run = new(GameRun.Save(slots: [1]));

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Templates are inactive, so without includeInactive the search could come back empty for
    /// them.
    /// </summary>
    private LineGenerator[] TubesOf(Transform level) => level.SceneObject.GetComponentsInChildren<LineGenerator>(includeInactive: true);

    private IEnumerable<Transform> Templates()
    {
        var catalogue = _run.Main._level.Transform;
        for (int i = 0; i < catalogue.ChildCount; i++)
        {
            var o = catalogue.GetChild(i).SceneObject;
            // The running level hangs under the same catalogue but is active, so the ActiveSelf
            // test keeps it out. The ordinal prefix drops children that are not levels.
            if (!o.ActiveSelf && o.Name.StartsWith("Level_", StringComparison.Ordinal)) yield return o.Transform;
        }
    }

    [Fact]
    public void Every_level_template_carries_tubes_built_at_its_origin_from_finite_positions()
    {
        var templates = Templates().ToList();
        // Guards the loop below: with no templates found it would pass without checking anything.
        Assert.Equal(LevelDesigns.All.Length, templates.Count);
        foreach (var level in templates)
        {
            var tubes = TubesOf(level);
            Assert.True(tubes.Length >= 2, $"{level.SceneObject.Name} has {tubes.Length} tubes");
            foreach (var tube in tubes)
            {
                // Vertices are world positions drawn in the object's space: the object must sit at the level's origin.
                Assert.Equal(Matrix4x4.Identity, tube.Transform.LocalToWorldMatrix);
                var mesh = tube.GetComponent<MeshFilter>()!.Mesh!;
                Assert.True(mesh.TriangleCount > 0, $"{tube.SceneObject.Name} in {level.SceneObject.Name} is empty");
                // One NaN or infinite component makes the sum non-finite, and opposite infinities
                // add up to NaN, so a single test covers the three coordinates.
                foreach (var v in mesh.VertexSpan) Assert.True(float.IsFinite(v.X + v.Y + v.Z));
                foreach (var n in mesh.NormalSpan) Assert.True(float.IsFinite(n.X + n.Y + n.Z));
                Assert.NotNull(tube.GetComponent<MeshRenderer>());
            }
        }
        // Some of them sway and rebuild themselves while the level runs.
        Assert.True(templates.Count(l => TubesOf(l).Any(t => t._update && t.GetComponent<CableSway>() != null)) >= 5);
    }

    [Fact]
    public void Solid_tubes_sit_on_the_scenery_layer_that_pieces_and_cubes_touch_and_shots_and_guns_pass()
    {
        // Counts the tubes that reach the checks, because tubes without a collider are skipped and
        // the loop alone could pass on none.
        int solid = 0;
        foreach (var tube in Templates().SelectMany(TubesOf))
        {
            var collider = tube.GetComponent<MeshCollider>();
            if (collider == null) continue;
            solid++;
            Assert.Equal(Layers.Scenery, tube.SceneObject.Layer);
            // The collider shares the drawn mesh, so what a piece touches is what the player sees.
            Assert.Same(tube.GetComponent<MeshFilter>()!.Mesh, collider.Mesh);
            Assert.False(tube._update, "a solid tube would rebuild its collider every frame");
        }
        Assert.True(solid > 10);
        // A mask holds one bit per layer; a zero result means shots do not test the scenery layer.
        Assert.Equal(0, Layers.BulletMask & (1 << Layers.Scenery));
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Block, Layers.Scenery));
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Cube, Layers.Scenery));
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Gun, Layers.Scenery));
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Enemy, Layers.Scenery));
    }

    [Fact]
    public void In_play_a_shot_passes_the_guard_rail_and_a_falling_piece_does_not()
    {
        var rail = TubesOf(_run.Level.Transform).First(t => t.SceneObject.Name == "Rail" && t.GetComponent<MeshCollider>() != null);
        var top = rail.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        _run.Step(3);
        // The ray runs from z = -3 to z = 7 just above the rail's centre height. Casting it twice
        // with different masks shows that the first miss comes from the mask and not from poor
        // aim.
        var across = new Vector3(-3.5f, top.Center.Y + 0.02f, -3f);
        Assert.False(Physics.Raycast(across, Vector3.UnitZ, out _, 10f, _run.Level.bulletLayerMask));
        Assert.True(Physics.Raycast(across, Vector3.UnitZ, out var hit, 10f, 1 << Layers.Scenery));
        Assert.Same(rail.GetComponent<MeshCollider>(), hit.Collider);

        // Dropped onto the rail a little off its top, a piece meets it and rolls off to the lane's far side.
        var upper = TubesOf(_run.Level.Transform).Where(t => t.SceneObject.Name == "Rail").Select(t => t.GetComponent<MeshFilter>()!.Mesh!.Bounds).MaxBy(b => b.Center.Y);
        var piece = new SceneObject("Piece", _run.Level.Transform) { Layer = Layers.Block };
        // The 0.02 offset in Z tips the sphere to one side, so it does not balance on the rail.
        piece.Transform.Position = new Vector3(-3.5f, 3f, upper.Center.Z + 0.02f);
        piece.AddComponent<SphereCollider>().Radius = 0.2f;
        piece.AddComponent<Rigidbody>();
        float closest = float.MaxValue;
        for (int f = 0; f < 90; f++)
        {
            _run.Step();
            var p = piece.Transform.Position;
            // Distance is measured in the Y-Z plane, across the rail; the position along X does
            // not matter.
            closest = MathF.Min(closest, new Vector2(p.Y - upper.Center.Y, p.Z - upper.Center.Z).Length());
        }
        // Touching surfaces keep the centres one sphere radius plus the rail's half height apart,
        // with 0.04 allowed for sinking in. A half height of 0.05 gives a limit of 0.21.
        Assert.True(closest > 0.2f + upper.Extents.Y - 0.04f, $"the piece passed {closest} from the rail's axis");
        Assert.True(piece.Transform.Position.Z > upper.Center.Z + 0.2f, $"the piece fell straight through, to {piece.Transform.Position}");
    }

    [Fact]
    public void A_swaying_cable_follows_its_posts_every_frame_of_a_running_level()
    {
        var cable = TubesOf(_run.Level.Transform).First(t => t._update);
        _run.Step();
        var mesh = cable.GeneratedMesh!;
        Assert.Same(mesh, cable.GetComponent<MeshFilter>()!.Mesh);
        // Integer division picks the middle child: index 2 of 5, and also index 2 of 4.
        var middle = cable.Transform.GetChild(cable.Transform.ChildCount / 2);
        var seen = new HashSet<float>();
        for (int f = 0; f < 30; f++)
        {
            _run.Step();
            // The rebuild has to write into the same mesh object, since the filter and this test
            // hold on to it.
            Assert.Same(mesh, cable.GeneratedMesh);
            // The tube passes through its middle post wherever that post has swung to.
            float nearest = float.MaxValue;
            foreach (var v in mesh.VertexSpan) nearest = MathF.Min(nearest, Vector3.Distance(v, middle.Position));
            Assert.True(nearest < 0.2f, $"frame {f}: the cable is {nearest} from its middle post");
            // Rounding to three decimals drops tiny jitter, so more than 10 distinct values in 30
            // frames means real movement.
            seen.Add(MathF.Round(middle.Position.Z, 3) + MathF.Round(middle.Position.X, 3));
        }
        Assert.True(seen.Count > 10, "the middle post does not move");
    }
}
