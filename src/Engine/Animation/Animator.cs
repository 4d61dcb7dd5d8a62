using Kiln.Rendering;

namespace Kiln.Animation;

/// <summary>When an animator whose renderers are out of view still animates.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Always: the pose is written every frame.</summary>
    AlwaysAnimate,

    /// <summary>Out of view, time goes on but the pose is not written.</summary>
    CullUpdateTransforms,

    /// <summary>Out of view, nothing happens: time stops.</summary>
    CullCompletely,
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the transforms below its object. Every frame,
/// after the components' ticks and before their late ticks, the current state's time advances by the
/// scaled frame time (times <see cref="Speed"/> and the state's speed) and the clip's pose is written
/// into the bones' local rotations and positions. <see cref="Play"/> switches at once: the new state's
/// first frame is in place when the call returns, and it is what the frame shows.
/// An animator enters the controller's default state when it is enabled (or, given its controller later, at its next update).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The states; shared with the template's copies.</summary>
    public AnimatorController? Controller;

    /// <summary>When the animator animates while its renderers are out of view.</summary>
    public AnimatorCullingMode CullingMode = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Multiplier of every state's speed.</summary>
    public float Speed = 1f;

    /// <summary>Move the object by the clips' root motion.</summary>
    public bool ApplyRootMotion;

    [Stored] private Avatar? _avatar;

    private readonly Dictionary<AnimationClip, Binding> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> _renderers = [];
    private Transform?[]? _bones;
    private AnimatorState? _state;
    private float _time;
    private int _enteredFrame = -1;
    private bool _renderersFound;
    private AnimationClip? _lastClip;
    private Binding? _lastBinding;

    /// <summary>Index in the animation system's list while enabled.</summary>
    internal int systemIndex = -1;

    /// <summary>The humanoid skeleton description used by <see cref="GetBoneTransform"/>.</summary>
    public Avatar? Avatar
    {
        get => _avatar;
        set
        {
            _avatar = value;
            _bones = null;
        }
    }

    public bool IsHuman => _avatar?.IsHuman == true;

    /// <summary>The name of the state playing, or null before any.</summary>
    public string? CurrentState => _state?.Name;

    /// <summary>Seconds the current state has played (scaled by the speeds), not wrapped by loops.</summary>
    public float StateTime => _state == null ? 0f : _time;

    /// <summary>How far the current state has played in clip lengths: past 1 for a looping clip after its first loop.</summary>
    public float NormalizedTime => _state == null ? 0f : _state.Clip.Length > 0f ? _time / _state.Clip.Length : 1f;

    public bool HasState(string stateName) => Controller?.FindState(stateName) != null;

    /// <summary>
    /// Switches to the state named <paramref name="stateName"/> from its start, at once, even when it is the
    /// state already playing. An unknown name is logged as an error and changes nothing.
    /// </summary>
    public void Play(string stateName)
    {
        var state = Controller?.FindState(stateName);
        if (state == null)
        {
            Log.Error($"[Animator.Play] No state named \"{stateName}\" on {SceneObject.Name}.");
            return;
        }
        Enter(state, 0f);
    }

    /// <summary>The transform of a human bone through the <see cref="Avatar"/>, or null when it is not mapped or not found.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="bone"/> is not one of the 55 bones.</exception>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if ((uint)bone >= (uint)HumanBodyBones.LastBone) throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a human bone.");
        if (_avatar == null) return null;
        _bones ??= new Transform?[(int)HumanBodyBones.LastBone];
        var cached = _bones[(int)bone];
        if (cached is not null && !cached.IsDestroyed) return cached;
        var path = _avatar.GetBonePath(bone);
        var found = path == null ? null : Transform.Find(path);
        _bones[(int)bone] = found;
        return found;
    }

    /// <summary>Forgets the transforms found for clips and bones, after the hierarchy below changed.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _lastClip = null;
        _lastBinding = null;
        _bones = null;
        _renderersFound = false;
    }

    /// <summary>Advances the current state by <paramref name="deltaSeconds"/> (times the speeds) and writes its pose.</summary>
    public void Evaluate(float deltaSeconds)
    {
        Advance(deltaSeconds);
        WritePose();
    }

    /// <summary>The frame's update by the animation system, with culling.</summary>
    internal void Update(float deltaSeconds)
    {
        if (_state == null)
        {
            // A controller given after the animator was enabled starts in its default state now.
            if (Controller?.DefaultState is not { } first) return;
            Enter(first, 0f);
        }
        // The frame in which a state was entered shows its first frame.
        if (_enteredFrame == Time.FrameCount) deltaSeconds = 0f;
        if (CullingMode == AnimatorCullingMode.AlwaysAnimate || AnyRendererVisible())
        {
            Evaluate(deltaSeconds);
        }
        else if (CullingMode == AnimatorCullingMode.CullUpdateTransforms)
        {
            Advance(deltaSeconds);
        }
    }

    protected internal override void OnEnabled()
    {
        if (_state == null && Controller?.DefaultState is { } state) Enter(state, 0f);
    }

    private void Enter(AnimatorState state, float time)
    {
        _state = state;
        _time = time;
        _enteredFrame = Time.FrameCount;
        WritePose();
    }

    private void Advance(float deltaSeconds)
    {
        var state = _state;
        if (state == null) return;
        float before = _time;
        _time += deltaSeconds * Speed * state.Speed;
        var clip = state.Clip;
        if (ApplyRootMotion && clip.RootMotion != null)
        {
            var delta = clip.RootMotionBetween(before, MathF.Min(_time, clip.Loop ? _time : clip.Length));
            Transform.Position += Transform.TransformDirection(delta);
        }
        if (!clip.Loop && _time >= clip.Length && state.NextState is { } next && Controller?.FindState(next) is { } nextState)
            Enter(nextState, MathF.Min(_time - clip.Length, nextState.Clip.Length));
    }

    private void WritePose()
    {
        var state = _state;
        if (state == null) return;
        var clip = state.Clip;
        float t = clip.ClipTime(_time);
        var binding = BindingOf(clip);
        var pose = clip.PoseAt(t, binding.RotationKeys, binding.PositionKeys);
        var rotations = pose.Rotations;
        for (int i = 0; i < rotations.Length; i++)
        {
            var target = binding.Rotations[i];
            if (target is not null && !target.IsDestroyed) target.LocalRotation = rotations[i];
        }
        var positions = pose.Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            var target = binding.Positions[i];
            if (target is not null && !target.IsDestroyed) target.LocalPosition = positions[i];
        }
    }

    private Binding BindingOf(AnimationClip clip)
    {
        // Most frames pose the clip of the frame before.
        if (ReferenceEquals(clip, _lastClip)) return _lastBinding!;
        var b = FindBinding(clip);
        _lastClip = clip;
        _lastBinding = b;
        return b;
    }

    private Binding FindBinding(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b)) return b;
        // The first pose binds every clip of the controller, so that a state first played in the
        // middle of play (a hit, a death) finds its transforms without allocating.
        if (Controller != null)
        {
            var states = Controller.States;
            _bindings.EnsureCapacity(states.Count + 1);
            for (int i = 0; i < states.Count; i++)
                if (!_bindings.ContainsKey(states[i].Clip)) _bindings[states[i].Clip] = Bind(states[i].Clip);
        }
        if (!_bindings.TryGetValue(clip, out b)) _bindings[clip] = b = Bind(clip);
        return b;
    }

    private Binding Bind(AnimationClip clip)
    {
        clip.PreparePose();
        var rotations = new Transform?[clip.RotationCurves.Count];
        for (int i = 0; i < rotations.Length; i++) rotations[i] = Transform.Find(clip.RotationCurves[i].Path);
        var positions = new Transform?[clip.PositionCurves.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = Transform.Find(clip.PositionCurves[i].Path);
        return new Binding(rotations, positions);
    }

    private bool AnyRendererVisible()
    {
        if (!_renderersFound || _renderers.Exists(static r => r.IsDestroyed))
        {
            _renderers.Clear();
            SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
            _renderersFound = true;
        }
        foreach (var r in _renderers)
            if (r.IsActiveAndEnabled && r.IsVisible) return true;
        return false;
    }

    /// <summary>The transforms a clip's curves drive, found once per clip, and the key each curve was last read at.</summary>
    private sealed record Binding(Transform?[] Rotations, Transform?[] Positions)
    {
        public readonly int[] RotationKeys = new int[Rotations.Length];
        public readonly int[] PositionKeys = new int[Positions.Length];
    }
}
