using System.Numerics;
using Kiln;

/// <summary>
/// Sways the inner children of its object like a cable in the wind: each child between the first and
/// the last swings about its resting place along <see cref="swing"/>, most in the middle and not at all
/// at the ends, so a tube built on the children swings between its posts.
/// </summary>
public class CableSway : Component
{
    /// <summary>The middle's greatest offset from rest, world units.</summary>
    public Vector3 swing = new(0.6f, 0.15f, 0f);

    /// <summary>Seconds of one full swing.</summary>
    public float period = 3f;

    /// <summary>Where in its swing the cable starts, as a fraction of the period.</summary>
    public float phase;

    [NotStored] private Vector3[] _rest = [];

    protected override void OnStart()
    {
        var t = Transform;
        _rest = new Vector3[t.ChildCount];
        for (int i = 0; i < _rest.Length; i++) _rest[i] = t.GetChild(i).LocalPosition;
    }

    protected override void Tick()
    {
        var t = Transform;
        int n = Math.Min(_rest.Length, t.ChildCount);
        if (n < 3 || !(period > 0f)) return;
        float wave = MathF.Sin(2f * MathF.PI * (Time.Elapsed / period + phase));
        for (int i = 1; i < n - 1; i++)
        {
            float along = MathF.Sin(MathF.PI * i / (n - 1));
            t.GetChild(i).LocalPosition = _rest[i] + swing * (along * wave);
        }
    }
}
