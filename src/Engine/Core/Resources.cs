namespace Kiln;

/// <summary>
/// Assets and templates by path ("Props/Crate", "Shakes/Light"). Content code registers a
/// builder per path; the first load builds the asset and later loads return the same one.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _built = new(StringComparer.Ordinal);

    /// <summary>Registers the builder of the asset at <paramref name="path"/>, replacing an earlier one.</summary>
    public void Register(string path, Func<object> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        _builders[Normalize(path)] = build;
        _built.Remove(Normalize(path));
    }

    public bool Contains(string path) => _builders.ContainsKey(Normalize(path));

    /// <summary>
    /// The asset at <paramref name="path"/> as a T, or null when there is none or it is of another
    /// kind. For a component type, the template object at the path is loaded and its root's T returned.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        var asset = LoadObject(path);
        return asset switch
        {
            T t => t,
            SceneObject o when typeof(Component).IsAssignableFrom(typeof(T)) || typeof(T).IsInterface => o.GetComponent<T>(),
            _ => null,
        };
    }

    /// <summary>Every asset of kind T registered under <paramref name="folder"/> (at any depth), in path order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        string prefix = Normalize(folder).TrimEnd('/') + "/";
        var paths = _builders.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);
        var result = new List<T>();
        foreach (var p in paths)
        {
            var asset = Load<T>(p);
            if (asset != null) result.Add(asset);
        }
        return result.ToArray();
    }

    private object? LoadObject(string path)
    {
        if (path == null) return null;
        string key = Normalize(path);
        if (_built.TryGetValue(key, out var asset)) return asset;
        if (!_builders.TryGetValue(key, out var build)) return null;
        asset = build();
        _built[key] = asset;
        return asset;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    internal void Clear()
    {
        foreach (var asset in _built.Values)
            if (asset is IDisposable d) d.Dispose();
        _built.Clear();
        _builders.Clear();
    }
}

/// <summary>The running engine's <see cref="ResourceStore"/>.</summary>
public static class Resources
{
    public static void Register(string path, Func<object> build) => Engine.Require.Resources.Register(path, build);

    public static T? Load<T>(string path) where T : class => Engine.Require.Resources.Load<T>(path);

    public static T[] LoadAll<T>(string folder) where T : class => Engine.Require.Resources.LoadAll<T>(folder);
}
