using System.Numerics;

namespace Kiln.Rendering;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its transform's +z. Screen points are pixels of the
/// reference screen (<see cref="Input.ScreenSize"/>) with the origin at the bottom-left; the same
/// numbers hold headless and in the window. The camera tagged "MainCamera" is <see cref="Main"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [Stored] private float _fieldOfView = 60f;
    [Stored] private float _nearClipPlane = 0.3f;
    [Stored] private float _farClipPlane = 1000f;

    /// <summary>Vertical field of view in degrees, above 0 and below 180; 60 at first.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The angle is not above 0 and below 180.</exception>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A field of view is an angle above 0 and below 180 degrees.");
            _fieldOfView = value;
        }
    }

    /// <summary>Distance of the near clipping plane in world units, above 0; 0.3 at first.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The distance is not a positive finite number.</exception>
    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = PositiveDistance(value);
    }

    /// <summary>Distance of the far clipping plane in world units, above 0; 1000 at first. Nothing beyond it is drawn.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The distance is not a positive finite number.</exception>
    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = PositiveDistance(value);
    }

    private static float PositiveDistance(float value) => value > 0f && float.IsFinite(value)
        ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, "A clipping distance is a positive number of world units.");

    /// <summary>The colour the frame is cleared to: the sky at the horizon, and the colour of the fog.</summary>
    public Color ClearColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>The sky straight above the horizon's glow, at the top of the frame; the sky blends from it down to <see cref="ClearColor"/> at the horizon.</summary>
    public Color SkyColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>Distance from the camera, in world units, at which surfaces begin to fade into <see cref="ClearColor"/>.</summary>
    public float FogStart;

    /// <summary>Distance at which surfaces have faded fully into <see cref="ClearColor"/>; at or below <see cref="FogStart"/> there is no fog.</summary>
    public float FogEnd;

    /// <summary>The first camera tagged "MainCamera" that is active and enabled, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            var o = engine.Scene.FindWithTag(MainCameraTag);
            var c = o?.GetComponent<Camera>();
            return c != null && c.IsActiveAndEnabled ? c : null;
        }
    }

    public static Vector2 ScreenSize => Input.ScreenSize;

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>World to view (left-handed: +z into the screen), row-vector order.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip with OpenGL depth in [-1, 1], left-handed, row-vector order.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float n = NearClipPlane, far = FarClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + n) / (far - n), 1,
                0, 0, -2 * far * n / (far - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// The screen point of a world point: x and y in pixels from the bottom-left, z the distance in
    /// front of the camera along its view axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        var size = ScreenSize;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((clip.X / w + 1f) * 0.5f * size.X, (clip.Y / w + 1f) * 0.5f * size.Y, depth);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom-left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var size = ScreenSize;
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        float nx = 2f * screen.X / size.X - 1f, ny = 2f * screen.Y / size.Y - 1f;
        var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(pa, Vector3.Normalize(pb - pa));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
