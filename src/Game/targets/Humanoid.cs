using Kiln;
using Kiln.Animation;

/// <summary>Finds the figure's animator; nothing else uses it.</summary>
public class Humanoid : Component
{
    [NotStored] public Animator? animator;

    public void StartLevel() => animator = this.Get<Animator>();
}
