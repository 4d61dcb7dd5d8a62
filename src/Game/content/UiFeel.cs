using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>Makes a button give way under the finger: it shrinks a little while held and springs back on release.</summary>
public sealed class ButtonPress : Component
{
    /// <summary>The scale while held, relative to the authored scale.</summary>
    public float pressedScale = 0.9f;

    [NotStored] private UiButton? _button;
    [NotStored] private Vector3 _baseScale = Vector3.One;
    [NotStored] private float _k = 1f;

    protected override void OnEnabled()
    {
        _button = GetComponent<UiButton>();
        _baseScale = Transform.LocalScale;
        _k = 1f;
    }

    protected override void OnDisabled() => Transform.LocalScale = _baseScale;

    protected override void Tick()
    {
        if (_button == null) return;
        float goal = _button.pointerDown ? pressedScale : 1f;
        // Quick to press in, a touch slower to come back.
        float rate = _button.pointerDown ? 40f : 16f;
        _k += (goal - _k) * MathF.Min(1f, rate * Time.UnscaledDeltaTime);
        Transform.LocalScale = _baseScale * _k;
    }
}

/// <summary>
/// The buy button's state: greyed out while the coins do not reach the price or the shelf is full;
/// a press then shakes it and shows why above it for a moment.
/// </summary>
public sealed class BuyButtonLook : Component
{
    public Image face = null!;
    public Text price = null!;
    public Text reason = null!;
    public Color readyColour;
    public Color disabledColour;

    [NotStored] private UiButton? _button;
    [NotStored] private float _shake = -1f, _note = -1f;
    [NotStored] private Vector3 _basePosition;
    [NotStored] private string? _whyBefore;

    /// <summary>Why a purchase would fail now, or null when it would succeed.</summary>
    public static string? Refusal()
    {
        if (Data.user == null) return null;
        var slots = Data.user.weapons;
        bool empty = false;
        for (int i = 0; i < Math.Min(UserData.SlotCount, slots.Count); i++) empty |= slots[i] == 0;
        if (!empty) return "Shelf is full";
        if (Data.user.coin < LevelUiWeaponList.Price) return "Not enough coins";
        return null;
    }

    protected override void OnEnabled()
    {
        _button = GetComponent<UiButton>();
        _basePosition = face.Transform.LocalPosition;
        _shake = _note = -1f;
        _whyBefore = Refusal();
        reason.SceneObject.SetActive(false);
    }

    protected override void Tick()
    {
        // A press is judged by what the button showed when the finger came down: a purchase made in
        // this same frame may already have spent the coins.
        if (_button != null && _button.justPointerDown && _whyBefore != null)
        {
            _shake = 0f;
            _note = 0f;
            reason.Content = _whyBefore;
            reason.SceneObject.SetActive(true);
        }
        var why = Refusal();
        _whyBefore = why;
        face.Color = why == null ? readyColour : disabledColour;
        price.Color = why == null ? Color.White : Color.FromHex(0xFFB4A8);
        float dt = Time.UnscaledDeltaTime;
        if (_shake >= 0f)
        {
            _shake += dt;
            float t = _shake / 0.35f;
            float dx = t < 1f ? 10f * MathF.Sin(t * MathF.PI * 6f) * (1f - t) : 0f;
            face.Transform.LocalPosition = _basePosition + new Vector3(dx, 0f, 0f);
            if (t >= 1f) _shake = -1f;
        }
        if (_note >= 0f)
        {
            _note += dt;
            float alpha = _note < 1.1f ? 1f : MathF.Max(0f, 1f - (_note - 1.1f) / 0.4f);
            reason.Color = reason.Color.WithAlpha(alpha);
            reason.OutlineColor = reason.OutlineColor.WithAlpha(alpha);
            if (alpha <= 0f)
            {
                _note = -1f;
                reason.SceneObject.SetActive(false);
            }
        }
    }
}

/// <summary>A piece of confetti that flutters down: it falls, sways and spins, and comes back in at the top.</summary>
public sealed class ConfettiFall : Component
{
    public float fallSpeed = 160f;
    public float sway = 26f;
    public float spin = 220f;
    public float phase;

    [NotStored] private Vector2 _start;
    [NotStored] private float _time;

    protected override void OnEnabled()
    {
        _start = ((RectTransform)Transform).AnchoredPosition;
        _time = 0f;
    }

    protected override void OnDisabled() => ((RectTransform)Transform).AnchoredPosition = _start;

    protected override void Tick()
    {
        _time += Time.UnscaledDeltaTime;
        var rect = (RectTransform)Transform;
        // The screen is 960 high around the centre: wrap from below the bottom back above the top.
        float y = _start.Y - fallSpeed * _time;
        y = (y + 540f) % 1080f;
        if (y < 0f) y += 1080f;
        y -= 540f;
        float x = _start.X + sway * MathF.Sin(_time * 3.1f + phase);
        rect.AnchoredPosition = new Vector2(x, y);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, phase * 57f + spin * _time);
        // Tumbling: the piece turns edge-on and back.
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(0.35f + 0.65f * MathF.Abs(MathF.Cos(_time * 4f + phase)), s.Y, s.Z);
    }
}

/// <summary>A star of the clear screen: it pops in after a delay with an overshoot, then keeps a gentle wobble.</summary>
public sealed class StarPop : Component
{
    public float delay;

    [NotStored] private Vector3 _baseScale = Vector3.One;
    [NotStored] private float _time;

    protected override void OnEnabled()
    {
        _baseScale = Transform.LocalScale;
        _time = 0f;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnDisabled()
    {
        Transform.LocalScale = _baseScale;
        Transform.LocalEulerAngles = Vector3.Zero;
    }

    protected override void Tick()
    {
        _time += Time.UnscaledDeltaTime;
        float t = (_time - delay) / 0.35f;
        float k;
        if (t <= 0f) k = 0f;
        else if (t < 1f)
        {
            // Back-out easing: past full size, then settling.
            const float c = 2.2f;
            float u = t - 1f;
            k = 1f + (c + 1f) * u * u * u + c * u * u;
        }
        else k = 1f + 0.05f * MathF.Sin((_time - delay) * 5f);
        Transform.LocalScale = _baseScale * k;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, t < 1f ? (1f - MathF.Max(t, 0f)) * -90f : 6f * MathF.Sin((_time - delay) * 2.3f));
    }
}
