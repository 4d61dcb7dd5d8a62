using Kiln;

/// <summary>Loads templates by resource path and creates copies of them, keeping their local placement under the parent.</summary>
public static class ResourcesUtil
{
    /// <summary>
    /// A copy of the template at <paramref name="path"/> whose root carries a <typeparamref name="T"/>,
    /// created as a child of <paramref name="parent"/>'s transform; its <typeparamref name="T"/>, or
    /// null with an error log when there is no such template.
    /// </summary>
    public static T? Instantiate<T>(string path, Component parent) where T : Component
    {
        var template = Resources.Load<T>(path);
        if (template == null)
        {
            Log.Error($"[ResourcesUtil.Instantiate] {path} にファイルが存在しないか、{typeof(T).Name} が存在しません");
            return null;
        }
        return SceneObject.Instantiate(template, parent.Transform);
    }

    /// <summary>A copy of the scene-object template at <paramref name="path"/> under <paramref name="parent"/>, or null with an error log.</summary>
    public static SceneObject? Instantiate(string path, Component parent)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template == null)
        {
            Log.Error("[ResourcesUtil.Instantiate] " + path + " にファイルが存在しません");
            return null;
        }
        return SceneObject.Instantiate(template, parent.Transform);
    }
}
