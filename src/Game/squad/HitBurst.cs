using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>
/// A burst of short-lived sparks flying out from a point and falling. It plays each time the object is
/// shown, on <see cref="Play"/>, and (with <see cref="RestartOnMove"/>) whenever the object has been moved
/// to another point, so one pooled object can mark hit after hit. The sparks are computed from the time
/// since the burst started; nothing is stored per spark.
/// </summary>
public sealed class HitBurst : EffectRenderer
{
    public const int MaxSparks = 32;

    /// <summary>Number of sparks, at most <see cref="MaxSparks"/>.</summary>
    public int Count = 8;

    /// <summary>Fastest spark speed in world units per second.</summary>
    public float Speed = 4f;

    /// <summary>Seconds (scaled time) a burst lasts.</summary>
    public float Lifetime = 0.3f;

    /// <summary>Spark width in world units at the start; sparks thin out as they die.</summary>
    public float Size = 0.06f;

    /// <summary>Downward acceleration of the sparks, world units per second squared.</summary>
    public float Gravity = 9.81f;

    public Color Color = new(1f, 0.8f, 0.35f);

    /// <summary>Start a new burst when the object is found at another point than the last burst's.</summary>
    public bool RestartOnMove = true;

    private float _startedAt = float.NegativeInfinity;
    private Vector3 _origin;
    private bool _originPending;
    private int _bursts;

    /// <summary>Whether a burst is still running.</summary>
    public bool IsPlaying => Time.Elapsed - _startedAt < Lifetime;

    /// <summary>Starts a new burst from wherever the object is when it is next drawn.</summary>
    public void Play()
    {
        _startedAt = Time.Elapsed;
        _originPending = true;
        _bursts++;
    }

    protected override void OnEnabled() => Play();

    public override bool TryGetBounds(out Bounds bounds)
    {
        var centre = _originPending ? Transform.Position : _origin;
        bounds = new Bounds(centre, new Vector3(2f * (Speed * Lifetime + Size)));
        if (!_originPending) bounds.Encapsulate(Transform.Position);
        return true;
    }

    protected override void Draw(in EffectDraw draw)
    {
        var position = Transform.Position;
        if (_originPending)
        {
            _origin = position;
            _originPending = false;
        }
        else if (RestartOnMove && Vector3.DistanceSquared(position, _origin) > 1e-6f)
        {
            Play();
            _origin = position;
            _originPending = false;
        }

        float t = draw.Time - _startedAt;
        if (t < 0f || t >= Lifetime || Lifetime <= 0f) return;
        float life = t / Lifetime;
        float strength = 1f - life * life;
        var g = new Vector3(0f, -Gravity, 0f);
        int count = Math.Clamp(Count, 0, MaxSparks);
        int seed = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) ^ (_bursts * 7919);
        for (int i = 0; i < count; i++)
        {
            var v = RandomDirection(seed, i) * (Speed * (0.45f + 0.55f * EffectMeshes.Hash01(seed, i + 101)));
            var p = _origin + v * t + 0.5f * t * t * g;
            var velocity = v + g * t;
            var tail = p - velocity * 0.035f - Vector3.Normalize(velocity + new Vector3(1e-6f)) * Size;
            if (EffectMeshes.StripMatrix(tail, p, Size * (1f - 0.7f * life), draw.CameraPosition, out var model))
                draw.Glow(EffectMeshes.Strip, model, Color, strength);
        }
    }

    private static Vector3 RandomDirection(int seed, int i)
    {
        float z = EffectMeshes.Hash01(seed, i * 2) * 2f - 1f;
        float a = EffectMeshes.Hash01(seed, i * 2 + 1) * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        // Biased upwards, so that sparks arc before they fall.
        return Vector3.Normalize(new Vector3(r * MathF.Cos(a), MathF.Abs(z) * 0.6f + 0.4f, r * MathF.Sin(a)));
    }
}
