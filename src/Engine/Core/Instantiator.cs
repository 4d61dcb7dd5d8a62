using System.Collections;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Deep copies of template hierarchies.
/// <list type="bullet">
/// <item>Every object of the hierarchy is copied with its name, tag, layer, active flag and local
/// pose; the root's name gets "(Clone)" appended and it keeps its local pose under the new parent.</item>
/// <item>Every component is created fresh (its constructor runs) and then gets the values of the
/// template's public fields and fields marked <see cref="StoredAttribute"/>. Fields marked
/// <see cref="NotStoredAttribute"/>, read-only fields, delegates, routines and fields of types marked
/// <see cref="NotStoredAttribute"/> keep the fresh values.</item>
/// <item>References to objects and components inside the copied hierarchy point to their copies;
/// references outside it are kept. Lists and arrays are copied, with the same remapping.</item>
/// <item>When the copy lands in the live scene, its components are created and enabled (in
/// hierarchy order) after all values are in place.</item>
/// </list>
/// </summary>
internal static class Instantiator
{
    private static readonly Dictionary<Type, FieldPlan[]> Plans = [];

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var sourceRoot = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };
        bool live = parent?.SceneObject.isLive ?? true;

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyHierarchy(sourceRoot, parent, live, map, pairs);
        root.Name = sourceRoot.Name + "(Clone)";

        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        if (live) Lifecycle.ActivateSubtree(root);

        return original is SceneObject ? (T)(EngineObject)root : (T)map[original];
    }

    private static SceneObject CopyHierarchy(SceneObject source, Transform? parent, bool live,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var st = source.Transform;
        var transform = (Transform)Activator.CreateInstance(st.GetType())!;
        transform.CopyPoseFrom(st);
        // No hook runs before every value of the whole copy is in place.
        var copy = SceneObject.CreateClone(source.Name, transform, parent, live, source.ActiveSelf);
        transform.LocalLayoutMoved(st.Parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        map[source] = copy;
        map[st] = transform;
        pairs.Add((st, transform));

        for (int i = 1; i < source.components.Count; i++)
        {
            var c = source.components[i];
            if (c.destroyed) continue;
            var fresh = (Component)Activator.CreateInstance(c.GetType())!;
            fresh.Attach(copy);
            copy.components.Add(fresh);
            map[c] = fresh;
            pairs.Add((c, fresh));
        }

        foreach (var child in st.children)
        {
            if (child.SceneObject.destroyed) continue;
            CopyHierarchy(child.SceneObject, transform, live, map, pairs);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        to.EnabledFlag = from.EnabledFlag;
        foreach (var plan in PlanFor(from.GetType()))
        {
            object? value = plan.Field.GetValue(from);
            plan.Field.SetValue(to, plan.Kind switch
            {
                FieldKind.Reference => Remap(value as EngineObject, map),
                FieldKind.List => CopyList((IList?)value, plan.ElementIsEngineObject, map, plan.Field.FieldType),
                FieldKind.Array => CopyArray((Array?)value, plan.ElementIsEngineObject, map),
                _ => value,
            });
        }
    }

    private static object? Remap(EngineObject? value, Dictionary<EngineObject, EngineObject> map)
    {
        if (value is null) return null;
        return map.TryGetValue(value, out var copy) ? copy : value;
    }

    private static IList? CopyList(IList? source, bool remap, Dictionary<EngineObject, EngineObject> map, Type type)
    {
        if (source == null) return null;
        var list = (IList)Activator.CreateInstance(type, source.Count)!;
        foreach (var item in source) list.Add(remap ? Remap(item as EngineObject, map) : item);
        return list;
    }

    private static Array? CopyArray(Array? source, bool remap, Dictionary<EngineObject, EngineObject> map)
    {
        if (source == null) return null;
        var array = (Array)source.Clone();
        if (remap)
            for (int i = 0; i < array.Length; i++) array.SetValue(Remap(array.GetValue(i) as EngineObject, map), i);
        return array;
    }

    private enum FieldKind { Value, Reference, List, Array }

    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind, bool ElementIsEngineObject);

    private static FieldPlan[] PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!IsStored(f)) continue;
                    var ft = f.FieldType;
                    if (typeof(EngineObject).IsAssignableFrom(ft)) list.Add(new FieldPlan(f, FieldKind.Reference, true));
                    else if (ft.IsArray) list.Add(new FieldPlan(f, FieldKind.Array, typeof(EngineObject).IsAssignableFrom(ft.GetElementType())));
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                        list.Add(new FieldPlan(f, FieldKind.List, typeof(EngineObject).IsAssignableFrom(ft.GetGenericArguments()[0])));
                    else list.Add(new FieldPlan(f, FieldKind.Value, false));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }

    private static bool IsStored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral) return false;
        if (!f.IsPublic && f.GetCustomAttribute<StoredAttribute>() == null) return false;
        if (f.GetCustomAttribute<NotStoredAttribute>() != null) return false;
        var ft = f.FieldType;
        if (typeof(Delegate).IsAssignableFrom(ft)) return false;
        if (typeof(IEnumerator).IsAssignableFrom(ft) || typeof(IEnumerable<object>).IsAssignableFrom(ft) && ft.IsInterface) return false;
        if (ft.GetCustomAttribute<NotStoredAttribute>(inherit: true) != null) return false;
        return true;
    }
}
