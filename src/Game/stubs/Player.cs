using Kiln;

// Stub: replaced by the real component.
public sealed class Player : Component
{
    public float speed;

    public Transform aim = null!;

    // Counts the squad rebuilds, so tests can see them until the real squad exists.
    public int refreshCount;

    public void StartLevel() { }

    public void StartBuild() { }

    public void StartBattle() { }

    public void ManualUpdate() { }

    public void Refresh() => refreshCount++;
}
