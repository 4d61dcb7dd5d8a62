using Kiln;

/// <summary>Authoring tool: holds a gradient, the texture it is baked into and the texture's width; no behaviour in the game.</summary>
public class GradationTexture : Component
{
    public Gradient gradient = new();

    /// <summary>The texture the gradient is baked into.</summary>
    public object? target;

    /// <summary>Width of the baked texture in pixels.</summary>
    public int width = 64;
}
