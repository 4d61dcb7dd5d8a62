namespace Kiln.Animation;

/// <summary>Updates every active, enabled <see cref="Animator"/> after the components' ticks, with the scaled frame time.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = [];

    public int AnimatorCount => _animators.Count;

    protected internal override void AfterTicks()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _animators.Count; i++) _animators[i].Update(dt);
    }

    protected internal override bool Notices(Type componentType) => typeof(Animator).IsAssignableFrom(componentType);

    protected internal override void ComponentEnabled(Component component)
    {
        if (component is Animator a && a.systemIndex < 0)
        {
            a.systemIndex = _animators.Count;
            _animators.Add(a);
        }
    }

    protected internal override void ComponentDisabled(Component component)
    {
        if (component is not Animator a || a.systemIndex < 0) return;
        // Animators keep the order they were enabled in.
        _animators.RemoveAt(a.systemIndex);
        for (int i = a.systemIndex; i < _animators.Count; i++) _animators[i].systemIndex = i;
        a.systemIndex = -1;
    }
}
