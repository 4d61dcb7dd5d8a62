using Kiln;

/// <summary>The header bar at the top of the screen, behind the level's display.</summary>
public sealed class UiHeader : Component
{
    [Stored] internal SceneObject _root = null!;

    /// <summary>The bar's content.</summary>
    public SceneObject root => _root;

    /// <summary>Nothing to prepare; nothing calls it.</summary>
    public void Initialize() { }
}
