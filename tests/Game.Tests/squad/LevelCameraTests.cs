/*
 * Checks how LevelCamera turns screen positions into points on the planes z = const and y = const,
 * and which rig parts StartLevel finds. The constructor builds a tilted main camera, publishes it
 * in the static Data.game, puts a fresh record in Data.input and only then calls StartLevel, which
 * reads the camera from there. Single picks follow the live pointer, moved with PointAt, while the
 * RaycastDiff methods compare the two positions stored in Data.input. Expected values come from
 * projecting a hit back to the screen or from RaycastUtil.Plane.
 */
using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Game.Tests.squad;

public sealed class LevelCameraTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host exists by the time the
    /// first scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new(GameBoot.ReferenceScreen);
    private readonly Camera _main;
    private readonly LevelCamera _level;

    public LevelCameraTests()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _main = o.AddComponent<Camera>();
        o.Transform.Position = new Vector3(2f, 6f, -14f);
        // Pitched 18 degrees down and turned 5 degrees sideways, so a pick cannot pass by treating
        // screen axes as world axes.
        o.Transform.EulerAngles = new Vector3(18f, -5f, 0f);
        Data.game = new GameData { mainCamera = _main };
        Data.input = new InputData();
        _level = new SceneObject("LevelCamera").AddComponent<LevelCamera>();
        _level.StartLevel();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moves the live pointer and runs one frame, so the picks that follow see the new position.
    /// Data.input is not written here.
    /// </summary>
    private void PointAt(float x, float y)
    {
        _host.Move(x, y);
        _host.Step();
    }

    public static TheoryData<float, float> ScreenPoints => new()
    {
        { 270f, 480f }, { 0f, 0f }, { 540f, 960f }, { 33f, 700f }, { 411.5f, 120.25f },
    };

    /// <summary>Every screen point on each of the two picking planes: z = 0 (the play plane) and y = 1.5.</summary>
    public static TheoryData<bool, float, float> Picks()
    {
        // Crosses the two planes with the five screen points, which gives ten cases.
        var data = new TheoryData<bool, float, float>();
        foreach (bool playPlane in new[] { true, false })
            foreach (var point in ScreenPoints)
                data.Add(playPlane, (float)point[0], (float)point[1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Picks))]
    public void Picking_lands_on_its_plane_under_the_finger(bool playPlane, float x, float y)
    {
        PointAt(x, y);

        var hit = playPlane ? _level.RaycastXY(0f) : _level.RaycastXZ(1.5f);

        // Two conditions pin the hit down: it lies on the chosen plane, and the camera projects it
        // back to within 0.05 of the pointer. Either alone would accept wrong points.
        Assert.Equal(playPlane ? 0f : 1.5f, playPlane ? hit.Z : hit.Y, 1e-4f);
        var back = _main.WorldToScreenPoint(hit);
        Assert.Equal(x, back.X, 0.05f);
        Assert.Equal(y, back.Y, 0.05f);
    }

    [Fact]
    public void Picking_reads_the_live_pointer_not_the_input_record()
    {
        // Both records hold (10, 10) while the live pointer goes to (400, 300), so a ray built
        // from the record would differ from the expected one.
        Data.input.pointerDownPosition = new Vector3(10f, 10f, 0f);
        Data.input.prevPointerDownPosition = new Vector3(10f, 10f, 0f);
        PointAt(400f, 300f);
        var ray = _level.GetRay();
        var expected = _main.ScreenPointToRay(new Vector2(400f, 300f));
        Assert.Equal(expected, ray);
        Assert.Equal(RaycastUtil.Plane(ray.Origin, ray.Direction, Vector3.Zero, Vector3.UnitZ), _level.RaycastXY(0f));
    }

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(12.5f, 901f)]
    public void An_unmoved_pointer_has_moved_exactly_nothing(float x, float y)
    {
        Data.input.pointerDownPosition = new Vector3(x, y, 0f);
        Data.input.prevPointerDownPosition = new Vector3(x, y, 0f);
        // The live pointer is put elsewhere on purpose. The difference is taken between two equal
        // records, so it is exactly zero, with no tolerance, on whichever plane is asked for.
        PointAt(500f, 50f);
        Assert.Equal(Vector3.Zero, _level.RaycastDiffXY(0f));
        Assert.Equal(Vector3.Zero, _level.RaycastDiffXY(-3f));
        Assert.Equal(Vector3.Zero, _level.RaycastDiffXZ(0.5f));
    }

    [Fact]
    public void Finger_movement_is_the_difference_of_the_two_recorded_picks()
    {
        var before = new Vector3(100f, 200f, 0f);
        var now = new Vector3(300f, 260f, 0f);
        Data.input.prevPointerDownPosition = before;
        Data.input.pointerDownPosition = now;

        var diff = _level.RaycastDiffXY(0f);

        // Repeats the pick on z = 0 from the camera ray and the plane formula, so the expected
        // difference does not depend on LevelCamera.
        Vector3 Pick(Vector3 screen)
        {
            var r = _main.ScreenPointToRay(screen);
            return RaycastUtil.Plane(r.Origin, r.Direction, Vector3.Zero, Vector3.UnitZ);
        }
        // The order is current minus previous: a finger that went 200 right and 60 up gives
        // positive X and Y.
        Assert.Equal(Pick(now) - Pick(before), diff);
        Assert.Equal(0f, diff.Z, 1e-4f);
        Assert.True(diff.X > 0f && diff.Y > 0f, $"right and up on the screen is right and up on the plane: {diff}");
        // Both picks lie on y = 2, so their difference has no height.
        Assert.Equal(0f, _level.RaycastDiffXZ(2f).Y, 1e-4f);
    }

    [Fact]
    public void A_plane_behind_the_camera_still_gives_a_point_on_the_far_side()
    {
        PointAt(300f, 500f);
        var ray = _level.GetRay();
        // The camera stands at z = -14 and looks towards +z, so z = -40 is 26 units behind it. The
        // line is extended backwards, and the negative dot product below confirms that.
        var hit = _level.RaycastXY(-40f);
        Assert.Equal(-40f, hit.Z, 1e-3f);
        Assert.True(Vector3.Dot(hit - ray.Origin, ray.Direction) < 0f, "behind the ray's origin");
    }

    [Fact]
    public void Start_level_takes_the_main_camera_and_the_first_active_rig_parts()
    {
        var root = new SceneObject("LevelCamera");
        // The inactive child comes first and carries both parts, so a search that ignored the
        // active state would return these. The third child holds a second camera that must lose to
        // the earlier one.
        var inactive = new SceneObject("Off", root.Transform);
        inactive.AddComponent<VirtualCamera>();
        inactive.AddComponent<TargetGroup>();
        inactive.SetActive(false);
        var on = new SceneObject("On", root.Transform);
        var virtualCamera = on.AddComponent<VirtualCamera>();
        var group = on.AddComponent<TargetGroup>();
        var later = new SceneObject("Later", root.Transform);
        later.AddComponent<VirtualCamera>();
        // Sits on the same object as LevelCamera, so the search has to include the object itself
        // and not just its children.
        var own = root.AddComponent<ImpulseSource>();
        var level = root.AddComponent<LevelCamera>();

        level.StartLevel();

        Assert.Same(_main, level.mainCamera);
        Assert.Same(virtualCamera, level.virtualCamera);
        Assert.Same(group, level.cameraTarget);
        Assert.Same(own, level.impluse);
    }

    [Fact]
    public void Start_level_finds_nothing_where_there_is_no_rig()
    {
        // The constructor's StartLevel had already found a camera. Null after this second call
        // shows that the fields are assigned anew, even when nothing is found.
        Data.game = new GameData();
        _level.StartLevel();
        Assert.Null(_level.mainCamera);
        Assert.Null(_level.virtualCamera);
        Assert.Null(_level.cameraTarget);
        Assert.Null(_level.impluse);
    }
}
