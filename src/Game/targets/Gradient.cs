using Kiln;

/// <summary>A colour key of a <see cref="Gradient"/>: a colour at a time from 0 to 1.</summary>
public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

/// <summary>A colour gradient: colour keys in time order, blended linearly between them.</summary>
public class Gradient
{
    public GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];

    /// <summary>The colour at <paramref name="time"/> (clamped to the first and last keys); white without keys.</summary>
    public Color Evaluate(float time)
    {
        var keys = colorKeys;
        if (keys == null || keys.Length == 0) return Color.White;
        if (!(time > keys[0].time)) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            float t = span > 0f ? (time - keys[i - 1].time) / span : 1f;
            return Color.Lerp(keys[i - 1].color, keys[i].color, t);
        }
        return keys[^1].color;
    }
}
