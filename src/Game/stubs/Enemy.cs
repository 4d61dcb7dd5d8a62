using Kiln;

// Stub: replaced by the real component.
public sealed class Enemy : Component
{
    public void StartLevel() { }
}
