using System.Numerics;
using Kiln;

/// <summary>
/// Breathes its object's scale around its authored scale, to draw the eye to a hint or a banner:
/// scale × (1 + amplitude × sin(2π t / period)), t in seconds of real time since it was enabled.
/// </summary>
public sealed class UiPulse : Component
{
    /// <summary>The largest share by which the scale grows or shrinks.</summary>
    public float amplitude = 0.06f;

    /// <summary>Seconds of one full breath.</summary>
    public float period = 1.2f;

    [NotStored] private Vector3 _baseScale;
    [NotStored] private float _time;

    protected override void OnEnabled()
    {
        _baseScale = Transform.LocalScale;
        _time = 0f;
    }

    protected override void OnDisabled() => Transform.LocalScale = _baseScale;

    protected override void Tick()
    {
        if (period <= 0f) return;
        _time = (_time + Time.UnscaledDeltaTime) % period;
        float k = 1f + amplitude * MathF.Sin(2f * MathF.PI * _time / period);
        Transform.LocalScale = _baseScale * k;
    }
}
