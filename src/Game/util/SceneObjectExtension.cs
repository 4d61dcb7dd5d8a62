using System.Numerics;
using Kiln;

/// <summary>
/// One-call operations on a scene object and its transform, the scene-object side of
/// <see cref="ComponentExtension"/> with longer names. Positions are world units, angles degrees;
/// the transform members allocate nothing.
/// </summary>
public static class SceneObjectExtension
{
    // ---- lookup ----

    /// <summary>True when a <typeparamref name="T"/> is attached to the object itself.</summary>
    public static bool Has<T>(this SceneObject g) where T : class => g.GetComponent<T>() != null;

    /// <summary>Attaches a new <typeparamref name="T"/> and returns it.</summary>
    public static T Add<T>(this SceneObject g) where T : Component, new() => g.AddComponent<T>();

    /// <summary>The <typeparamref name="T"/> on the object itself, or a new one attached when there is none.</summary>
    public static T TryAdd<T>(this SceneObject g) where T : Component, new() => g.GetComponent<T>() ?? g.AddComponent<T>();

    /// <summary>Calls <paramref name="action"/> for every <typeparamref name="T"/> on the object and its active descendants, in lookup order.</summary>
    public static void ForEach<T>(this SceneObject g, Action<T> action) where T : class
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in g.GetComponentsInChildren<T>()) action(item);
    }

    /// <summary>
    /// The <typeparamref name="T"/> of the descendant at <paramref name="path"/> (child names joined by
    /// "/"), or null with an error log when the descendant or its component is missing.
    /// </summary>
    public static T? Find<T>(this SceneObject g, string path) where T : class
    {
        var found = g.Transform.Find(path)?.SceneObject.GetComponent<T>();
        if (found == null) Log.Error($"[Transform.FindComponent] {typeof(T).FullName} {path}");
        return found;
    }

    /// <summary>Destroys every direct child at the end of the frame; the object itself stays.</summary>
    public static void DestroyChildren(this SceneObject g) => g.Transform.DestroyAllChildren();

    // ---- world position ----

    public static Vector3 GetPosition(this SceneObject g) => g.Transform.Position;
    public static void ResetPosition(this SceneObject g) => g.Transform.ResetPos();
    public static void SetPosition(this SceneObject g, Vector3 xyz) => g.Transform.SetPos(xyz);
    public static void SetPosition(this SceneObject g, float x, float y, float z) => g.Transform.SetPos(x, y, z);
    public static void SetPositionX(this SceneObject g, float x) => g.Transform.SetPosX(x);
    public static void SetPositionY(this SceneObject g, float y) => g.Transform.SetPosY(y);
    public static void SetPositionZ(this SceneObject g, float z) => g.Transform.SetPosZ(z);
    public static void SetPositionXY(this SceneObject g, float x, float y) => g.Transform.SetPosXY(x, y);
    public static void SetPositionXZ(this SceneObject g, float x, float z) => g.Transform.SetPosXZ(x, z);
    public static void SetPositionYZ(this SceneObject g, float y, float z) => g.Transform.SetPosYZ(y, z);
    public static void AddPosition(this SceneObject g, float x, float y, float z) => g.Transform.AddPos(x, y, z);
    public static void AddPosition(this SceneObject g, Vector3 xyz) => g.Transform.AddPos(xyz);
    public static void AddPositionX(this SceneObject g, float x) => g.Transform.AddPosX(x);
    public static void AddPositionY(this SceneObject g, float y) => g.Transform.AddPosY(y);
    public static void AddPositionZ(this SceneObject g, float z) => g.Transform.AddPosZ(z);
    public static void AddPositionXY(this SceneObject g, float x, float y) => g.Transform.AddPosXY(x, y);

    // ---- local position ----

    public static Vector3 GetLocalPosition(this SceneObject g) => g.Transform.LocalPosition;
    public static void ResetLocalPosition(this SceneObject g) => g.Transform.ResetLPos();
    public static void SetLocalPosition(this SceneObject g, Vector3 xyz) => g.Transform.SetLPos(xyz);
    public static void SetLocalPosition(this SceneObject g, float x, float y, float z) => g.Transform.SetLPos(x, y, z);
    public static void SetLocalPositionX(this SceneObject g, float x) => g.Transform.SetLPosX(x);
    public static void SetLocalPositionY(this SceneObject g, float y) => g.Transform.SetLPosY(y);
    public static void SetLocalPositionZ(this SceneObject g, float z) => g.Transform.SetLPosZ(z);
    public static void SetLocalPositionXY(this SceneObject g, float x, float y) => g.Transform.SetLPosXY(x, y);
    public static void SetLocalPositionXZ(this SceneObject g, float x, float z) => g.Transform.SetLPosXZ(x, z);
    public static void SetLocalPositionYZ(this SceneObject g, float y, float z) => g.Transform.SetLPosYZ(y, z);
    public static void AddLocalPosition(this SceneObject g, float x, float y, float z) => g.Transform.AddLPos(x, y, z);
    public static void AddLocalPosition(this SceneObject g, Vector3 xyz) => g.Transform.AddLPos(xyz);
    public static void AddLocalPositionX(this SceneObject g, float x) => g.Transform.AddLPosX(x);
    public static void AddLocalPositionY(this SceneObject g, float y) => g.Transform.AddLPosY(y);
    public static void AddLocalPositionZ(this SceneObject g, float z) => g.Transform.AddLPosZ(z);
    public static void AddLocalPositionXY(this SceneObject g, float x, float y) => g.Transform.AddLPosXY(x, y);

    // ---- local scale ----

    public static Vector3 GetLocalScale(this SceneObject g) => g.Transform.LocalScale;
    public static void ResetLocalScale(this SceneObject g) => g.Transform.ResetLScale();
    public static void SetLocalScale(this SceneObject g, Vector3 xyz) => g.Transform.SetLScale(xyz);

    /// <summary>Sets the uniform scale (s, s, s).</summary>
    public static void SetLocalScale(this SceneObject g, float s) => g.Transform.SetLScale(s);
    public static void SetLocalScale(this SceneObject g, float x, float y, float z) => g.Transform.SetLScale(x, y, z);
    public static void SetLocalScaleX(this SceneObject g, float x) => g.Transform.SetLScaleX(x);
    public static void SetLocalScaleY(this SceneObject g, float y) => g.Transform.SetLScaleY(y);
    public static void SetLocalScaleZ(this SceneObject g, float z) => g.Transform.SetLScaleZ(z);

    /// <summary>Sets x and y of the scale to <paramref name="xy"/> and keeps z.</summary>
    public static void SetLocalScaleXY(this SceneObject g, float xy) => g.Transform.SetLScaleXY(xy);
    public static void SetLocalScaleXY(this SceneObject g, float x, float y) => g.Transform.SetLScaleXY(x, y);

    // ---- world rotation ----

    public static Quaternion GetRotation(this SceneObject g) => g.Transform.Rotation;
    public static void ResetRotation(this SceneObject g) => g.Transform.ResetRot();
    public static void SetRotation(this SceneObject g, Quaternion rotation) => g.Transform.SetRot(rotation);

    /// <summary>Turns the object to look along <paramref name="forward"/> with the world's +y as up.</summary>
    public static void SetLookRotation(this SceneObject g, Vector3 forward) => g.Transform.Rotation = Rotations.LookRotation(forward, Vector3.UnitY);

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void SetRotationEuler(this SceneObject g, Vector3 rotation) => g.Transform.SetRot(rotation);
    public static void SetRotationEuler(this SceneObject g, float x, float y, float z) => g.Transform.SetRot(x, y, z);
    public static void SetRotationEulerX(this SceneObject g, float x) => g.Transform.SetRotX(x);
    public static void SetRotationEulerY(this SceneObject g, float y) => g.Transform.SetRotY(y);
    public static void SetRotationEulerZ(this SceneObject g, float z) => g.Transform.SetRotZ(z);

    // ---- local rotation ----

    public static Quaternion GetLocalRotation(this SceneObject g) => g.Transform.LocalRotation;
    public static void ResetLocalRotation(this SceneObject g) => g.Transform.ResetLRot();
    public static void SetLocalRotation(this SceneObject g, Quaternion rotation) => g.Transform.SetLRot(rotation);

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotationEuler(this SceneObject g, float x, float y, float z) => g.Transform.SetLRot(x, y, z);
    public static void SetLocalRotationEulerX(this SceneObject g, float x) => g.Transform.SetLRotX(x);
    public static void SetLocalRotationEulerY(this SceneObject g, float y) => g.Transform.SetLRotY(y);
    public static void SetLocalRotationEulerZ(this SceneObject g, float z) => g.Transform.SetLRotZ(z);
}
