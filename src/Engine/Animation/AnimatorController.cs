namespace Kiln.Animation;

/// <summary>A named state of an <see cref="AnimatorController"/>: a clip and how fast it plays.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Multiplier of the clip's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// The state entered once a clip that does not loop has played to its end; null holds its last frame.
    /// </summary>
    public string? NextState { get; set; }
}

/// <summary>The states an <see cref="Animator"/> can play, by name; the first added is the default state.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];

    public AnimatorController(string name = "") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state an animator enters when it is first enabled; null without states.</summary>
    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    /// <exception cref="ArgumentException">A state of that name exists already.</exception>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) != null) throw new ArgumentException($"There is already a state named {name}.", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}
