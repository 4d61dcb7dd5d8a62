namespace Kiln.Rendering;

public enum LightType { Directional }

/// <summary>
/// A directional light shining along its transform's +z, with the ambient light of the scene. The first
/// active one lights the scene; without one, a soft light from above and in front is used.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;

    public Color Color = Color.White;

    /// <summary>Multiplier of <see cref="Color"/>.</summary>
    public float Intensity = 1f;

    /// <summary>Light that reaches every surface, from every side.</summary>
    public Color AmbientColor = new(0.42f, 0.44f, 0.5f);

    /// <summary>Whether the light casts shadows (when the render system draws shadows).</summary>
    public bool Shadows = true;

    /// <summary>Index in the render system's list while enabled.</summary>
    internal int systemIndex = -1;
}
