using Kiln;
using Kiln.Physics;

/// <summary>A trigger volume in a level template: whatever enters it first clears the running level.</summary>
public sealed class LevelGoal : Component
{
    /// <summary>Something entered the goal's trigger volume; the collider is not examined.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (Data.level) Data.level.clearLevel = true;
    }
}
