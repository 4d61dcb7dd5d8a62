using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>
/// A thin glowing line, turned about its own axis to face the camera: from the object's position along its
/// +x for <see cref="Length"/>, or, with <see cref="UseEndPoint"/>, to the world point <see cref="EndPoint"/>.
/// With a <see cref="FadeTime"/> it fades out over that many seconds after each time it is shown.
/// </summary>
public sealed class Tracer : EffectRenderer
{
    /// <summary>Length along the object's +x, in world units.</summary>
    public float Length = 4f;

    /// <summary>Width in world units.</summary>
    public float Width = 0.04f;

    public Color Color = new(1f, 0.9f, 0.55f);

    /// <summary>Draw to <see cref="EndPoint"/> instead of along +x.</summary>
    public bool UseEndPoint;

    /// <summary>World point the line ends at when <see cref="UseEndPoint"/> is set.</summary>
    public Vector3 EndPoint;

    /// <summary>Seconds (scaled time) over which the line fades out after being shown; 0 keeps it at full strength.</summary>
    public float FadeTime;

    private float _shownAt;

    /// <summary>Makes the line end at <paramref name="end"/> (world) and restarts its fade.</summary>
    public void SetEndPoint(Vector3 end)
    {
        UseEndPoint = true;
        EndPoint = end;
        _shownAt = Time.Elapsed;
    }

    protected override void OnEnabled() => _shownAt = Time.Elapsed;

    public Vector3 StartPoint => Transform.Position;

    public Vector3 CurrentEndPoint => UseEndPoint ? EndPoint : Transform.Position + Transform.Right * Length;

    public override bool TryGetBounds(out Bounds bounds)
    {
        bounds = Bounds.FromMinMax(Vector3.Min(StartPoint, CurrentEndPoint), Vector3.Max(StartPoint, CurrentEndPoint));
        bounds.Expand(Width);
        return true;
    }

    protected override void Draw(in EffectDraw draw)
    {
        float strength = 1f;
        if (FadeTime > 0f)
        {
            strength = 1f - (draw.Time - _shownAt) / FadeTime;
            if (strength <= 0f) return;
        }
        if (!EffectMeshes.StripMatrix(StartPoint, CurrentEndPoint, Width, draw.CameraPosition, out var model)) return;
        draw.Glow(EffectMeshes.Strip, model, Color, MathF.Min(strength, 1f));
    }
}
