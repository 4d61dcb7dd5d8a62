using Kiln;
using Kiln.Animation;

/// <summary>Finds the figure's animator; nothing else uses it.</summary>
public class Humanoid : Component
{
    /// <summary>The names of the animator states of the game's human figures.</summary>
    public static readonly HumanoidStates States = new("WalkFWD", "GetHit", "Die");

    [NotStored] public Animator? animator;

    public void StartLevel() => animator = this.Get<Animator>();
}
