using Kiln;

/// <summary>A trigger volume in a level template: whatever enters it first clears the running level.</summary>
public sealed class LevelGoal : Component
{
    /// <summary>Something entered the goal's trigger volume; the collider is not examined.</summary>
    public void OnTriggerEnter()
    {
        if (Data.level) Data.level.clearLevel = true;
    }
}
