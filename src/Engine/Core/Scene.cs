namespace Kiln;

/// <summary>The live scene: the root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    public int RootCount => _roots.Count;

    public SceneObject GetRoot(int index) => _roots[index];

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>The first live, not destroyed object with this name anywhere in the scene, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r.Transform, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first object active in the hierarchy with this tag, depth first.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var found = FindTagIn(r.Transform, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(Transform t, string name)
    {
        if (!t.SceneObject.destroyed && t.SceneObject.Name == name) return t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindIn(t.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindTagIn(Transform t, string tag)
    {
        if (!t.SceneObject.activeInHierarchy) return null;
        if (!t.SceneObject.destroyed && t.SceneObject.Tag == tag) return t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindTagIn(t.GetChild(i), tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live object, depth first; for tools and tests.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}
