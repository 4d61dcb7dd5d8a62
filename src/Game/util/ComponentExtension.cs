using System.Numerics;
using Kiln;

/// <summary>
/// One-call operations on a component's scene object and transform (any component may be passed,
/// a transform included). Lookups search the object first, then its descendants depth first in
/// child order. Positions are world units, angles degrees; the transform members allocate nothing.
/// </summary>
public static class ComponentExtension
{
    // ---- lookup and scene object ----

    /// <summary>Sets the active flag of the component's scene object.</summary>
    public static void SetActive(this Component c, bool active) => c.SceneObject.SetActive(active);

    /// <summary>True when a <typeparamref name="T"/> is attached to the object itself.</summary>
    public static bool Has<T>(this Component c) where T : class => c.SceneObject.GetComponent<T>() != null;

    /// <summary>Attaches a new <typeparamref name="T"/> to the scene object and returns it.</summary>
    public static T Add<T>(this Component c) where T : Component, new() => c.SceneObject.AddComponent<T>();

    /// <summary>The <typeparamref name="T"/> on the object itself, or a new one attached when there is none.</summary>
    public static T TryAdd<T>(this Component c) where T : Component, new()
        => c.SceneObject.GetComponent<T>() ?? c.SceneObject.AddComponent<T>();

    /// <summary>The first <typeparamref name="T"/> on the object or its descendants; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public static T? Get<T>(this Component c, bool includeInactive = false) where T : class
        => c.SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every <typeparamref name="T"/> on the object and its active descendants, in lookup order; empty when there is none.</summary>
    public static T[] Gets<T>(this Component c) where T : class => c.SceneObject.GetComponentsInChildren<T>();

    /// <summary>Calls <paramref name="action"/> for every component <see cref="Gets{T}"/> returns, in that order.</summary>
    public static void ForEach<T>(this Component c, Action<T> action) where T : class
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in c.Gets<T>()) action(item);
    }

    /// <summary>
    /// The <typeparamref name="T"/> of the descendant at <paramref name="path"/> (child names joined by
    /// "/"), or null with an error log when the descendant or its component is missing.
    /// </summary>
    public static T? Find<T>(this Component c, string path) where T : class
    {
        var found = c.Transform.Find(path)?.SceneObject.GetComponent<T>();
        if (found == null) Log.Error($"[component.Find<{typeof(T).FullName}>({path})]");
        return found;
    }

    /// <summary>Sets the tag of the object and of all its descendants, parent before children.</summary>
    public static void SetTagRecursive(this Component c, string tag)
    {
        c.SceneObject.Tag = tag;
        var t = c.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SetTagRecursive(tag);
    }

    /// <summary>Sets the layer (0 to 31) of the object and of all its descendants, parent before children.</summary>
    public static void SetLayerRecursive(this Component c, int layer)
    {
        c.SceneObject.Layer = layer;
        var t = c.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SetLayerRecursive(layer);
    }

    /// <summary>Destroys every direct child's scene object at the end of the frame; the object itself stays.</summary>
    public static void DestroyAllChildren(this Component c)
    {
        var t = c.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(t.GetChild(i).SceneObject);
    }

    // ---- world position ----

    public static void ResetPos(this Component c) => c.Transform.Position = Vector3.Zero;
    public static void SetPos(this Component c, Vector3 xyz) => c.Transform.Position = xyz;
    public static void SetPos(this Component c, float x, float y, float z) => c.Transform.Position = new Vector3(x, y, z);

    /// <summary>Moves the object to the world position of <paramref name="to"/>'s transform.</summary>
    public static void SetPos(this Component c, Component to) => c.Transform.Position = to.Transform.Position;

    public static void SetPosX(this Component c, float x) { var p = c.Transform.Position; p.X = x; c.Transform.Position = p; }
    public static void SetPosY(this Component c, float y) { var p = c.Transform.Position; p.Y = y; c.Transform.Position = p; }
    public static void SetPosZ(this Component c, float z) { var p = c.Transform.Position; p.Z = z; c.Transform.Position = p; }
    public static void SetPosXY(this Component c, float x, float y) { var p = c.Transform.Position; p.X = x; p.Y = y; c.Transform.Position = p; }
    public static void SetPosXZ(this Component c, float x, float z) { var p = c.Transform.Position; p.X = x; p.Z = z; c.Transform.Position = p; }
    public static void SetPosYZ(this Component c, float y, float z) { var p = c.Transform.Position; p.Y = y; p.Z = z; c.Transform.Position = p; }

    // The vector forms copy only the named components of the vector.
    public static void SetPosX(this Component c, Vector3 v) => c.SetPosX(v.X);
    public static void SetPosY(this Component c, Vector3 v) => c.SetPosY(v.Y);
    public static void SetPosZ(this Component c, Vector3 v) => c.SetPosZ(v.Z);
    public static void SetPosXY(this Component c, Vector3 v) => c.SetPosXY(v.X, v.Y);
    public static void SetPosXZ(this Component c, Vector3 v) => c.SetPosXZ(v.X, v.Z);
    public static void SetPosYZ(this Component c, Vector3 v) => c.SetPosYZ(v.Y, v.Z);

    public static void AddPos(this Component c, float x, float y, float z) => c.Transform.Position += new Vector3(x, y, z);
    public static void AddPos(this Component c, Vector3 xyz) => c.Transform.Position += xyz;
    public static void AddPosX(this Component c, float x) => c.Transform.Position += new Vector3(x, 0f, 0f);
    public static void AddPosY(this Component c, float y) => c.Transform.Position += new Vector3(0f, y, 0f);
    public static void AddPosZ(this Component c, float z) => c.Transform.Position += new Vector3(0f, 0f, z);
    public static void AddPosXY(this Component c, float x, float y) => c.Transform.Position += new Vector3(x, y, 0f);
    public static void AddPosX(this Component c, Vector3 v) => c.AddPosX(v.X);
    public static void AddPosY(this Component c, Vector3 v) => c.AddPosY(v.Y);
    public static void AddPosZ(this Component c, Vector3 v) => c.AddPosZ(v.Z);
    public static void AddPosXY(this Component c, Vector3 v) => c.AddPosXY(v.X, v.Y);

    // ---- local position ----

    public static void ResetLPos(this Component c) => c.Transform.LocalPosition = Vector3.Zero;
    public static void SetLPos(this Component c, Vector3 xyz) => c.Transform.LocalPosition = xyz;
    public static void SetLPos(this Component c, float x, float y, float z) => c.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetLPosX(this Component c, float x) { var p = c.Transform.LocalPosition; p.X = x; c.Transform.LocalPosition = p; }
    public static void SetLPosY(this Component c, float y) { var p = c.Transform.LocalPosition; p.Y = y; c.Transform.LocalPosition = p; }
    public static void SetLPosZ(this Component c, float z) { var p = c.Transform.LocalPosition; p.Z = z; c.Transform.LocalPosition = p; }
    public static void SetLPosXY(this Component c, float x, float y) { var p = c.Transform.LocalPosition; p.X = x; p.Y = y; c.Transform.LocalPosition = p; }
    public static void SetLPosXZ(this Component c, float x, float z) { var p = c.Transform.LocalPosition; p.X = x; p.Z = z; c.Transform.LocalPosition = p; }
    public static void SetLPosYZ(this Component c, float y, float z) { var p = c.Transform.LocalPosition; p.Y = y; p.Z = z; c.Transform.LocalPosition = p; }
    public static void SetLPosX(this Component c, Vector3 v) => c.SetLPosX(v.X);
    public static void SetLPosY(this Component c, Vector3 v) => c.SetLPosY(v.Y);
    public static void SetLPosZ(this Component c, Vector3 v) => c.SetLPosZ(v.Z);
    public static void SetLPosXY(this Component c, Vector3 v) => c.SetLPosXY(v.X, v.Y);
    public static void SetLPosXZ(this Component c, Vector3 v) => c.SetLPosXZ(v.X, v.Z);
    public static void SetLPosYZ(this Component c, Vector3 v) => c.SetLPosYZ(v.Y, v.Z);

    public static void AddLPos(this Component c, float x, float y, float z) => c.Transform.LocalPosition += new Vector3(x, y, z);
    public static void AddLPos(this Component c, Vector3 xyz) => c.Transform.LocalPosition += xyz;
    public static void AddLPosX(this Component c, float x) => c.Transform.LocalPosition += new Vector3(x, 0f, 0f);
    public static void AddLPosY(this Component c, float y) => c.Transform.LocalPosition += new Vector3(0f, y, 0f);
    public static void AddLPosZ(this Component c, float z) => c.Transform.LocalPosition += new Vector3(0f, 0f, z);
    public static void AddLPosXY(this Component c, float x, float y) => c.Transform.LocalPosition += new Vector3(x, y, 0f);

    // ---- local scale ----

    public static void ResetLScale(this Component c) => c.Transform.LocalScale = Vector3.One;
    public static void SetLScale(this Component c, Vector3 xyz) => c.Transform.LocalScale = xyz;

    /// <summary>Sets the uniform scale (s, s, s).</summary>
    public static void SetLScale(this Component c, float s) => c.Transform.LocalScale = new Vector3(s, s, s);
    public static void SetLScale(this Component c, float x, float y, float z) => c.Transform.LocalScale = new Vector3(x, y, z);
    public static void SetLScaleX(this Component c, float x) { var s = c.Transform.LocalScale; s.X = x; c.Transform.LocalScale = s; }
    public static void SetLScaleY(this Component c, float y) { var s = c.Transform.LocalScale; s.Y = y; c.Transform.LocalScale = s; }
    public static void SetLScaleZ(this Component c, float z) { var s = c.Transform.LocalScale; s.Z = z; c.Transform.LocalScale = s; }

    /// <summary>Sets x and y of the scale to <paramref name="xy"/> and keeps z.</summary>
    public static void SetLScaleXY(this Component c, float xy) => c.SetLScaleXY(xy, xy);
    public static void SetLScaleXY(this Component c, float x, float y) { var s = c.Transform.LocalScale; s.X = x; s.Y = y; c.Transform.LocalScale = s; }

    // ---- world rotation ----

    public static void ResetRot(this Component c) => c.Transform.Rotation = Quaternion.Identity;
    public static void SetRot(this Component c, Quaternion rotation) => c.Transform.Rotation = rotation;

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void SetRot(this Component c, Vector3 rotation) => c.Transform.EulerAngles = rotation;
    public static void SetRot(this Component c, float x, float y, float z) => c.Transform.EulerAngles = new Vector3(x, y, z);

    /// <summary>Replaces the x angle of the world rotation's Euler angles (degrees).</summary>
    public static void SetRotX(this Component c, float x) { var e = c.Transform.EulerAngles; e.X = x; c.Transform.EulerAngles = e; }
    public static void SetRotY(this Component c, float y) { var e = c.Transform.EulerAngles; e.Y = y; c.Transform.EulerAngles = e; }
    public static void SetRotZ(this Component c, float z) { var e = c.Transform.EulerAngles; e.Z = z; c.Transform.EulerAngles = e; }

    // ---- local rotation ----

    public static void ResetLRot(this Component c) => c.Transform.LocalRotation = Quaternion.Identity;
    public static void SetLRot(this Component c, Quaternion rotation) => c.Transform.LocalRotation = rotation;

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetLRot(this Component c, float x, float y, float z) => c.Transform.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLRotX(this Component c, float x) { var e = c.Transform.LocalEulerAngles; e.X = x; c.Transform.LocalEulerAngles = e; }
    public static void SetLRotY(this Component c, float y) { var e = c.Transform.LocalEulerAngles; e.Y = y; c.Transform.LocalEulerAngles = e; }
    public static void SetLRotZ(this Component c, float z) { var e = c.Transform.LocalEulerAngles; e.Z = z; c.Transform.LocalEulerAngles = e; }
}
