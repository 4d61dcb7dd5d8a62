namespace Kiln.Rendering;

/// <summary>How a material's surfaces are combined with what is already drawn.</summary>
public enum MaterialBlend
{
    /// <summary>Lit, writes depth, hides what lies behind it.</summary>
    Opaque,

    /// <summary>Adds its colour to what lies behind it, writes no depth and shows both sides (flashes, tracers, sparks).</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a main colour lit by the scene's light, and emission, light that the surface
/// gives off itself, shown while the keyword "_EMISSION" is enabled in the colour "_EmissionColor".
/// Named colours are kept for any name; "_Color" is the main colour. A renderer's
/// <see cref="Renderer.Material"/> is its own copy; changing it leaves the shared material untouched.
/// </summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColorName = "_EmissionColor";
    public const string MainColorName = "_Color";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Color _color = Color.White;
    private Color _emissionColor = Color.Black;
    private bool _emission;

    /// <summary>The white opaque material drawn for renderers that have none.</summary>
    internal static readonly Material Default = new() { Name = "Default" };

    public Material() { }

    public Material(Color color) => _color = color;

    /// <summary>A copy of <paramref name="source"/>: colours, keywords and blend.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Blend = source.Blend;
        _color = source._color;
        _emissionColor = source._emissionColor;
        _emission = source._emission;
        foreach (var k in source._keywords) _keywords.Add(k);
        foreach (var (k, v) in source._colors) _colors[k] = v;
    }

    public string Name { get; set; } = "";

    public MaterialBlend Blend { get; set; } = MaterialBlend.Opaque;

    /// <summary>The main colour ("_Color"), multiplied with the vertex colours and lit.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour the surface gives off while "_EMISSION" is enabled ("_EmissionColor"); black at first.</summary>
    public Color EmissionColor
    {
        get => _emissionColor;
        set => _emissionColor = value;
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Add(keyword);
        if (keyword == EmissionKeyword) _emission = true;
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Remove(keyword);
        if (keyword == EmissionKeyword) _emission = false;
    }

    public bool IsKeywordEnabled(string keyword) => keyword != null && _keywords.Contains(keyword);

    /// <summary>Sets a named colour; "_Color" is <see cref="Color"/> and "_EmissionColor" is <see cref="EmissionColor"/>.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        switch (name)
        {
            case MainColorName: _color = value; break;
            case EmissionColorName: _emissionColor = value; break;
            default: _colors[name] = value; break;
        }
    }

    /// <summary>A named colour; one never set is transparent black (0, 0, 0, 0).</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name switch
        {
            MainColorName => _color,
            EmissionColorName => _emissionColor,
            _ => _colors.TryGetValue(name, out var c) ? c : Color.Clear,
        };
    }

    public bool HasColor(string name) => name is MainColorName or EmissionColorName || (name != null && _colors.ContainsKey(name));

    /// <summary>The emission drawn this frame: the emission colour with the keyword on, else black.</summary>
    internal Color ActiveEmission => _emission ? _emissionColor : Color.Black;

    public override string ToString() => $"Material {Name}";
}
