namespace Kiln.Animation;

/// <summary>
/// A humanoid skeleton description: for each human bone, the path of its transform below the animator's
/// object ("Hips/Spine/Chest"). Because it holds paths, not transforms, one avatar serves every copy of
/// a figure and every hierarchy built to the same shape.
/// </summary>
public sealed class Avatar
{
    private readonly string?[] _paths = new string?[(int)HumanBodyBones.LastBone];

    public Avatar(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>True when at least one human bone is mapped.</summary>
    public bool IsHuman => Array.Exists(_paths, p => p != null);

    /// <summary>True when the avatar can be used: it maps the hips.</summary>
    public bool IsValid => _paths[(int)HumanBodyBones.Hips] != null;

    /// <summary>The path of <paramref name="bone"/> below the animator's object, or null when it is not mapped.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="bone"/> is not one of the 55 bones.</exception>
    public string? GetBonePath(HumanBodyBones bone) => _paths[Check(bone)];

    /// <summary>Maps <paramref name="bone"/> to a path below the animator's object; null unmaps it.</summary>
    public void SetBonePath(HumanBodyBones bone, string? path) => _paths[Check(bone)] = path;

    /// <summary>An avatar of the transforms given for each bone, with paths relative to <paramref name="root"/>.</summary>
    /// <exception cref="ArgumentException">A bone's transform is not below <paramref name="root"/>.</exception>
    public static Avatar FromTransforms(Transform root, IEnumerable<KeyValuePair<HumanBodyBones, Transform>> bones, string name = "")
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(bones);
        var avatar = new Avatar(name);
        foreach (var (bone, transform) in bones) avatar.SetBonePath(bone, PathBelow(root, transform));
        return avatar;
    }

    /// <summary>The "/"-separated names from below <paramref name="root"/> down to <paramref name="t"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="t"/> is not below <paramref name="root"/>.</exception>
    public static string PathBelow(Transform root, Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != root; x = x.Parent)
        {
            if (x == null) throw new ArgumentException($"{t.Name} is not below {root.Name}.", nameof(t));
            names.Add(x.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    private static int Check(HumanBodyBones bone) =>
        (uint)bone < (uint)HumanBodyBones.LastBone ? (int)bone
            : throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a human bone.");
}
