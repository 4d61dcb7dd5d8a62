using Kiln;

// Stub: replaced by the real component.
public sealed class LevelCamera : Component
{
    public void StartLevel() { }
}
