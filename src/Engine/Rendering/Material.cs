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
/// A colour property of a material, by the name the shader gives it ("_Color", "_EmissionColor"):
/// made once from that text and handed to <see cref="Material.SetColor(ColorProperty, Color)"/> and
/// <see cref="Material.GetColor(ColorProperty)"/> instead of the text at every call.
/// </summary>
public readonly record struct ColorProperty
{
    /// <summary>The main colour, "_Color".</summary>
    public static readonly ColorProperty Main = new(Material.MainColorName);

    /// <summary>The emission colour, "_EmissionColor".</summary>
    public static readonly ColorProperty Emission = new(Material.EmissionColorName);

    /// <exception cref="ArgumentException">The name is null or empty.</exception>
    public ColorProperty(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Slot = name switch
        {
            Material.MainColorName => ColorSlot.Main,
            Material.EmissionColorName => ColorSlot.Emission,
            _ => ColorSlot.Named,
        };
    }

    /// <summary>The property's name in the shader.</summary>
    public string Name { get; }

    internal ColorSlot Slot { get; }

    public override string ToString() => Name;
}

/// <summary>Where a material keeps a colour property.</summary>
internal enum ColorSlot { Named, Main, Emission }

/// <summary>
/// A shader keyword of a material ("_EMISSION"), made once from its text and handed to
/// <see cref="Material.EnableKeyword(ShaderKeyword)"/> and its neighbours.
/// </summary>
public readonly record struct ShaderKeyword
{
    /// <summary>"_EMISSION": the surface gives off its emission colour.</summary>
    public static readonly ShaderKeyword Emission = new(Material.EmissionKeyword);

    /// <exception cref="ArgumentException">The name is null or empty.</exception>
    public ShaderKeyword(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The keyword as the shader knows it.</summary>
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>
/// How a surface looks: a main colour lit by the scene's light, and emission, light that the surface
/// gives off itself, shown while the keyword "_EMISSION" is enabled in the colour "_EmissionColor".
/// Named colours are kept for any name; "_Color" is the main colour. Properties and keywords are
/// reached by their texts or, better, through <see cref="ColorProperty"/> and <see cref="ShaderKeyword"/>
/// handles made once. A renderer's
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

    public void EnableKeyword(ShaderKeyword keyword)
    {
        _keywords.Add(Named(keyword.Name, nameof(keyword)));
        if (keyword.Name == EmissionKeyword) _emission = true;
    }

    public void DisableKeyword(ShaderKeyword keyword)
    {
        _keywords.Remove(Named(keyword.Name, nameof(keyword)));
        if (keyword.Name == EmissionKeyword) _emission = false;
    }

    public bool IsKeywordEnabled(ShaderKeyword keyword) => keyword.Name != null && _keywords.Contains(keyword.Name);

    /// <summary>Makes room for <paramref name="count"/> keywords, so that enabling them later (a flash in play) allocates nothing.</summary>
    public void ReserveKeywords(int count) => _keywords.EnsureCapacity(count);

    /// <summary>Sets a colour property; <see cref="ColorProperty.Main"/> is <see cref="Color"/> and <see cref="ColorProperty.Emission"/> is <see cref="EmissionColor"/>.</summary>
    public void SetColor(ColorProperty property, Color value)
    {
        switch (property.Slot)
        {
            case ColorSlot.Main: _color = value; break;
            case ColorSlot.Emission: _emissionColor = value; break;
            default: _colors[Named(property.Name, nameof(property))] = value; break;
        }
    }

    /// <summary>A colour property; one never set is transparent black (0, 0, 0, 0).</summary>
    public Color GetColor(ColorProperty property) => property.Slot switch
    {
        ColorSlot.Main => _color,
        ColorSlot.Emission => _emissionColor,
        _ => _colors.TryGetValue(Named(property.Name, nameof(property)), out var c) ? c : Color.Clear,
    };

    public bool HasColor(ColorProperty property) => property.Slot != ColorSlot.Named || (property.Name != null && _colors.ContainsKey(property.Name));

    /// <exception cref="ArgumentNullException">The keyword is null.</exception>
    public void EnableKeyword(string keyword) => EnableKeyword(new ShaderKeyword(Named(keyword, nameof(keyword))));

    /// <exception cref="ArgumentNullException">The keyword is null.</exception>
    public void DisableKeyword(string keyword) => DisableKeyword(new ShaderKeyword(Named(keyword, nameof(keyword))));

    public bool IsKeywordEnabled(string keyword) => !string.IsNullOrEmpty(keyword) && _keywords.Contains(keyword);

    /// <summary>Sets a named colour; "_Color" is <see cref="Color"/> and "_EmissionColor" is <see cref="EmissionColor"/>.</summary>
    /// <exception cref="ArgumentNullException">The name is null.</exception>
    public void SetColor(string name, Color value) => SetColor(new ColorProperty(Named(name, nameof(name))), value);

    /// <summary>A named colour; one never set is transparent black (0, 0, 0, 0).</summary>
    /// <exception cref="ArgumentNullException">The name is null.</exception>
    public Color GetColor(string name) => GetColor(new ColorProperty(Named(name, nameof(name))));

    public bool HasColor(string name) => !string.IsNullOrEmpty(name) && HasColor(new ColorProperty(name));

    /// <summary>A handle's name, which a default handle lacks.</summary>
    private static string Named(string? name, string paramName)
    {
        ArgumentNullException.ThrowIfNull(name, paramName);
        return name;
    }

    /// <summary>The emission drawn this frame: the emission colour with the keyword on, else black.</summary>
    internal Color ActiveEmission => _emission ? _emissionColor : Color.Black;

    public override string ToString() => $"Material {Name}";
}
