using Kiln;

// Stub: replaced by the real component.
public sealed class Player : Component
{
    public float speed;

    public void StartLevel() { }

    public void StartBuild() { }

    public void StartBattle() { }

    public void ManualUpdate() { }
}
