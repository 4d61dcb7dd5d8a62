/*
 * Checks that a camera's two conversions, world point to screen point and screen point to ray,
 * undo each other and agree with the world's axes. Poses supplies positions, Euler angles and
 * fields of view to both round-trip tests, one starting from the screen and the other from the
 * world. A last test pins the directions with an unrotated camera, because two conversions with
 * the same mirrored axis would still pass the round trips. The headless host must exist before a
 * camera is made and is disposed after the test.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Engine.Tests.CameraRig;

public sealed class CameraProjectionTests : IDisposable
{
    /// <summary>
    /// The expected screen centre of (270, 480) depends on this screen being 540 by 960.
    /// </summary>
    private readonly HeadlessHost _host = new(Kiln.Tests.Core.EngineTest.Screen);

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fieldOfView = 60f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return camera;
    }

    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f },
        { new Vector3(0f, 8f, -12f), new Vector3(30f, 0f, 0f), 60f },
        { new Vector3(3f, -2f, 5f), new Vector3(-15f, 120f, 10f), 40f },
        { new Vector3(-50f, 4f, 0f), new Vector3(5f, 270f, 0f), 90f },
    };

    /// <summary>
    /// Covers the centre, two opposite corners, points near the edges and one with fractional
    /// pixels, so rounding to whole pixels would show.
    /// </summary>
    private static readonly Vector2[] ScreenPoints =
    [
        new(270f, 480f), new(0f, 0f), new(540f, 960f), new(10f, 900f), new(500f, 37f), new(135.5f, 612.25f),
    ];

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_along_a_screen_ray_projects_back_to_that_screen_point(Vector3 position, Vector3 euler, float fov)
    {
        var camera = MakeCamera(position, euler, fov);
        foreach (var screen in ScreenPoints)
        {
            var ray = camera.ScreenPointToRay(screen);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // Distance 0 is the ray's own origin. It lies on the near plane rather than at the
            // camera, so its depth is still above zero.
            foreach (float distance in new[] { 0f, 1f, 7.5f, 60f })
            {
                var back = camera.WorldToScreenPoint(ray.GetPoint(distance));
                Assert.Equal(screen.X, back.X, 0.02f);
                Assert.Equal(screen.Y, back.Y, 0.02f);
                Assert.True(back.Z > 0f, $"depth {back.Z} of a point ahead of the camera");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_ray_through_a_world_points_screen_point_passes_through_it(Vector3 position, Vector3 euler, float fov)
    {
        var camera = MakeCamera(position, euler, fov);
        var forward = camera.Transform.Forward;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Offsets are right, up and forward in the camera's own axes, with a positive forward part
        // so that the points lie ahead.
        Vector3[] offsets = [new(0f, 0f, 5f), new(1f, 2f, 10f), new(-3f, -1f, 4f), new(20f, -15f, 80f)];
        foreach (var o in offsets)
        {
            var world = position + right * o.X + up * o.Y + forward * o.Z;
            var screen = camera.WorldToScreenPoint(world);
            // Depth is measured along the forward axis, not as straight distance: offset (1, 2,
            // 10) has depth 10, though it is about 10.25 away.
            Assert.Equal(o.Z, screen.Z, 0.001f);
            var ray = camera.ScreenPointToRay(screen);
            var toPoint = world - ray.Origin;
            // Removing the part of toPoint that runs along the ray leaves the perpendicular miss.
            // The limit grows with distance: about 0.084 for the offset (20, -15, 80), which is
            // some 83.8 away.
            var miss = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
            Assert.True(miss.Length() < 1e-3f * toPoint.Length(), $"ray misses {world} by {miss.Length()}");
        }
    }

    [Fact]
    public void Screen_axes_match_the_world_seen_along_plus_z()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);

        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(270f, centre.X, 0.01f);
        Assert.Equal(480f, centre.Y, 0.01f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1f, 0f, 10f)).X > 270f, "+x is to the right");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 1f, 10f)).Y > 480f, "+y is up");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, -10f)).Z < 0f, "a point behind has negative depth");

        var ray = camera.ScreenPointToRay(new Vector2(270f, 480f));
        Assert.Equal(0f, ray.Origin.X, 1e-4f);
        Assert.Equal(0f, ray.Origin.Y, 1e-4f);
        Assert.Equal(camera.NearClipPlane, ray.Origin.Z, 1e-4f);
        Assert.Equal(1f, ray.Direction.Z, 1e-5f);

        // The top edge of the screen is half the vertical field of view above the axis.
        var top = camera.ScreenPointToRay(new Vector2(270f, 960f)).Direction;
        // With the default field of view of 60 degrees, the top edge must be 30 degrees up.
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * Rotations.Rad2Deg, 0.01f);
    }
}
