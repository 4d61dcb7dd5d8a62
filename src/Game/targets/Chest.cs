using System.Collections;
using Kiln;
using Kiln.Physics;

/// <summary>A chest placed in a level; it has no behaviour in the game.</summary>
public class Chest : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Waits one frame and ends; nothing starts it.</summary>
    private IEnumerator CoOpen()
    {
        yield return null;
    }
}
