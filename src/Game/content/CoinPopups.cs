using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.Ui;

/// <summary>
/// The "+10" that a broken block pays: it pops up where the block stood, then flies into the coin
/// counter, which bumps when it lands. A fixed set of labels is reused, the oldest first when all fly.
/// </summary>
public sealed class CoinPopups : Component
{
    /// <summary>Seconds of the pop where the block stood, then of the flight to the counter.</summary>
    public const float PopSeconds = 0.22f, FlySeconds = 0.5f;

    /// <summary>The labels, children of this object, hidden while idle.</summary>
    public RectTransform[] labels = [];

    /// <summary>The counter the coins fly into.</summary>
    public RectTransform? counter;

    /// <summary>The display of the running level, while it is shown.</summary>
    public static CoinPopups? Active { get; private set; }

    [NotStored] private Vector3[] _from = [];
    [NotStored] private float[] _age = [];
    [NotStored] private int _next;
    [NotStored] private float _bump = -1f;
    [NotStored] private Vector3 _counterScale = Vector3.One;

    protected override void OnEnabled()
    {
        Active = this;
        if (_age.Length != labels.Length)
        {
            _from = new Vector3[labels.Length];
            _age = new float[labels.Length];
        }
        for (int i = 0; i < labels.Length; i++)
        {
            _age[i] = -1f;
            labels[i].SceneObject.SetActive(false);
        }
        if (counter != null) _counterScale = counter.LocalScale;
    }

    protected override void OnDisabled()
    {
        if (Active == this) Active = null;
        if (counter != null) counter.LocalScale = _counterScale;
    }

    /// <summary>Starts a label at the screen point of <paramref name="world"/>.</summary>
    public void Pay(Vector3 world)
    {
        if (labels.Length == 0 || Data.level?.camera?.mainCamera is not Camera camera) return;
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0f) return;
        int i = _next;
        _next = (_next + 1) % labels.Length;
        _from[i] = new Vector3(p.X, p.Y, 0f);
        _age[i] = 0f;
        labels[i].SceneObject.SetActive(true);
        labels[i].Position = _from[i];
        labels[i].LocalScale = Vector3.One * 0.4f;
    }

    protected override void Tick()
    {
        float dt = Time.DeltaTime;
        var target = counter != null ? counter.Position + new Vector3(-122f, 0f, 0f) : Vector3.Zero;
        for (int i = 0; i < labels.Length; i++)
        {
            if (_age[i] < 0f) continue;
            _age[i] += dt;
            float a = _age[i];
            var label = labels[i];
            if (a < PopSeconds)
            {
                float t = a / PopSeconds;
                // Up and out, with a little overshoot of the scale.
                label.Position = _from[i] + new Vector3(0f, 46f * (1f - (1f - t) * (1f - t)), 0f);
                label.LocalScale = Vector3.One * (0.4f + 0.8f * t - 0.2f * t * t * 4f * (t - 0.5f) * (t - 0.5f));
            }
            else if (a < PopSeconds + FlySeconds)
            {
                float t = (a - PopSeconds) / FlySeconds;
                float e = t * t * (3f - 2f * t);
                var start = _from[i] + new Vector3(0f, 46f, 0f);
                // A curve that bows upwards on its way to the counter.
                var mid = Vector3.Lerp(start, target, 0.5f) + new Vector3(0f, 60f, 0f);
                var q = Vector3.Lerp(Vector3.Lerp(start, mid, e), Vector3.Lerp(mid, target, e), e);
                label.Position = q;
                label.LocalScale = Vector3.One * (1f - 0.45f * e);
            }
            else
            {
                _age[i] = -1f;
                label.SceneObject.SetActive(false);
                _bump = 0f;
            }
        }
        if (counter != null && _bump >= 0f)
        {
            _bump += dt;
            float t = _bump / 0.18f;
            counter.LocalScale = _counterScale * (1f + 0.14f * MathF.Sin(MathF.PI * MathF.Min(t, 1f)));
            if (t >= 1f) _bump = -1f;
        }
    }
}
