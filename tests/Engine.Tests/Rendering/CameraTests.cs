/*
 * Checks the camera's mapping between world points and screen pixels in both directions, and the
 * handling of its settings. MainCamera places a camera, and the tests then send pixels out as rays
 * and project points back, or compare with values worked out for the 540 × 960 headless screen.
 * Pixels count from the bottom left, so (270, 480) is the centre and larger Y is higher. The rest
 * check that refused settings leave the old values and that a copy keeps its own.
 */
using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class CameraTests : HeadlessTest
{
    /// <summary>
    /// Position, Euler angles in degrees and vertical field of view in degrees. The angles include
    /// negative ones and ones near 360, and some rows add roll, so that mistakes in sign or
    /// rotation order show up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Cameras => new()
    {
        { new Vector3(0, 2, -10), Vector3.Zero, 60f },
        { new Vector3(3, 8, -14), new Vector3(25, 10, 0), 45f },
        { new Vector3(-5, 1, 4), new Vector3(350, 200, 15), 75f },
        { new Vector3(3, -2, 5), new Vector3(-15, 120, 10), 40f },
        { new Vector3(-50, 4, 0), new Vector3(5, 270, 0), 90f },
    };

    /// <summary>
    /// The centre, two opposite corners, and points off centre, some of them between whole pixels,
    /// which must come back unrounded.
    /// </summary>
    private static readonly Vector2[] ScreenPoints =
    [
        new(270, 480), new(0, 0), new(540, 960), new(10, 900), new(500, 37.5f), new(123.25f, 640),
    ];

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ScreenPointToRayAndBackGivesTheSamePixel(Vector3 position, Vector3 euler, float fov)
    {
        var camera = MainCamera(position, euler, fov);
        foreach (var pixel in ScreenPoints)
        {
            var ray = camera.ScreenPointToRay(pixel);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // Distance 0 works because the ray starts on the near plane, not at the camera itself,
            // where the depth would be 0 and there would be no pixel to project to.
            foreach (float distance in new[] { 0f, 1f, 7.5f, 60f })
            {
                var back = camera.WorldToScreenPoint(ray.GetPoint(distance));
                Assert.Equal(pixel.X, back.X, 0.01f);
                Assert.Equal(pixel.Y, back.Y, 0.01f);
                Assert.True(back.Z > 0f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheRayThroughAWorldPointsPixelPassesThroughThePoint(Vector3 position, Vector3 euler, float fov)
    {
        var camera = MainCamera(position, euler, fov);
        var t = camera.Transform;
        // Built from the camera's own axes, so that each point lies in front of it however it is
        // turned, at depths 5, 12 and 40.
        var points = new[] { t.Forward * 5, t.Forward * 12 + t.Right * 2 + t.Up, t.Forward * 40 - t.Right * 9 - t.Up * 12 };
        foreach (var offset in points)
        {
            var world = position + offset;
            var screen = camera.WorldToScreenPoint(world);
            var ray = camera.ScreenPointToRay(screen);
            // The distance along the ray to its nearest point to the target. This relies on the
            // direction having unit length.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f * offset.Length(), $"{world} misses the ray of {screen}.");
            // Screen Z is the depth along the forward axis, not the straight distance: the second
            // point is about 12.2 away but has depth 12.
            Assert.Equal(Vector3.Dot(offset, t.Forward), screen.Z, 3);
        }
    }

    [Theory]
    [InlineData(3f, 0f, 0f, true, false)]
    [InlineData(-3f, 0f, 0f, false, false)]
    [InlineData(0f, 3f, 0f, false, true)]
    public void AxesAreTheRightWayRound(float x, float y, float z, bool right, bool up)
    {
        var camera = MainCamera(new Vector3(0, 0, -10));
        var s = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(right, s.X > 270f);
        // The extra pixel keeps rounding around the centre line from counting as up in the rows
        // where y is 0.
        Assert.Equal(up, s.Y > 480f + 1f);
        // Farther along +z is smaller on screen: nearer the centre.
        var far = camera.WorldToScreenPoint(new Vector3(x, y, z + 20));
        Assert.True(Vector2.Distance(new(far.X, far.Y), new(270, 480)) < Vector2.Distance(new(s.X, s.Y), new(270, 480)) + 1e-3f);
    }

    [Fact]
    public void ACameraAtTheOriginSeesPlusZAtTheCentreWithItsNearPlaneAndHalfItsFieldOfViewAtTheTop()
    {
        var camera = MainCamera(Vector3.Zero);

        var behind = camera.WorldToScreenPoint(new Vector3(0f, 0f, -10f));
        Assert.True(behind.Z < 0f, "a point behind has negative depth");
        var ray = camera.ScreenPointToRay(new Vector2(270f, 480f));
        VectorAssert.Near(new Vector3(0f, 0f, camera.NearClipPlane), ray.Origin);
        VectorAssert.Near(Vector3.UnitZ, ray.Direction, 1e-5f);
        // The middle of the top edge. Its angle from forward is half the default 60°, which shows
        // that the field of view is measured vertically.
        var top = camera.ScreenPointToRay(new Vector2(270f, 960f)).Direction;
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * Kiln.Rotations.Rad2Deg, 0.01f);
    }

    [Fact]
    public void ThePixelsAreThoseOfTheReferenceScreenInTheHeadlessHost()
    {
        Assert.Equal(new Vector2(540, 960), Camera.ScreenSize);
        var camera = MainCamera(new Vector3(0, 0, -10));
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Same(camera, Camera.Main);
    }

    /// <summary>
    /// Both 0 and 180 are refused, so the limits of the field of view are themselves out of range.
    /// NaN needs its own rows because every ordered comparison with it is false, so a plain range
    /// check can let it through.
    /// </summary>
    [Theory]
    [InlineData("field of view", 0f)]
    [InlineData("field of view", 180f)]
    [InlineData("field of view", float.NaN)]
    [InlineData("near", 0f)]
    [InlineData("near", -1f)]
    [InlineData("far", float.PositiveInfinity)]
    [InlineData("far", float.NaN)]
    public void ASettingOutsideItsRangeIsRefusedAndTheOldOneKept(string setting, float value)
    {
        var camera = MainCamera(Vector3.Zero);
        Action set = setting switch
        {
            "field of view" => () => camera.FieldOfView = value,
            "near" => () => camera.NearClipPlane = value,
            _ => () => camera.FarClipPlane = value,
        };

        Assert.Throws<ArgumentOutOfRangeException>(set);
        // Comparing all three values shows that the refused one was not stored before the
        // exception and that the others were left alone.
        Assert.Equal((60f, 0.3f, 1000f), (camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane));
    }

    [Fact]
    public void ACopiedCameraKeepsItsSettings()
    {
        var template = SceneObject.Template("Camera");
        var camera = template.AddComponent<Camera>();
        // These all differ from the defaults of 60, 0.3 and 1000, so a copy that fell back to the
        // defaults would fail.
        camera.FieldOfView = 45f;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 80f;

        var copy = SceneObject.Instantiate(template).GetComponent<Camera>()!;

        Assert.Equal((45f, 0.5f, 80f), (copy.FieldOfView, copy.NearClipPlane, copy.FarClipPlane));
    }
}
