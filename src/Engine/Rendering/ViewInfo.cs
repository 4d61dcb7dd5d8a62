using System.Numerics;

namespace Kiln.Rendering;

/// <summary>The camera of the frame being drawn, as renderers need it.</summary>
internal readonly struct ViewInfo
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Vector3 Forward;
    public readonly Matrix4x4 ViewProjection;
    public readonly Frustum Frustum;

    /// <summary>Scaled seconds since start-up, the clock of effects.</summary>
    public readonly float Time;

    public ViewInfo(Camera camera, float time)
    {
        var t = camera.Transform;
        Position = t.Position;
        Rotation = t.Rotation;
        Forward = t.Forward;
        ViewProjection = camera.ViewProjectionMatrix;
        Frustum = new Frustum(ViewProjection);
        Time = time;
    }
}
