/*
 * Builds the copy in two passes, because a field may refer to an object that comes later in the
 * tree. CopyTree first creates the objects and components, recording each original with its
 * counterpart in a map and the components also as pairs. CopyFields then fills the new components,
 * looking references up in the finished map. Only after that is the root placed and are the
 * components registered with the world, a step that template copies skip.
 */
using System.Collections;
using System.Reflection;

namespace RingClash.Engine;

/// <summary>
/// Copies an object tree: objects, transforms and components field by field. A reference that
/// points inside the source tree (in a plain field, an array or a list) is re-pointed at its
/// copy; references outside the tree are kept. Creation hooks run once the copy is complete.
/// </summary>
internal static class Copier
{
    /// <summary>Appended to the name of a copy's root, as a copy is not its template.</summary>
    public const string CopySuffix = " (copy)";

    static readonly Dictionary<Type, FieldInfo[]> FieldsByType = [];

    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original, nameof(original));
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy the destroyed object '{original.Name}'.", nameof(original));
        // A copy made while a template is being defined, or under a template parent, becomes part
        // of that template even if the original is a live object.
        var intoTemplate = Templates.IsDefining || (parent?.SceneObject.IsTemplate ?? false);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        if (!intoTemplate) World.BeginCreationBatch();
        try
        {
            var root = CopyTree(original, null, intoTemplate, map, pairs);
            // Only the root is renamed; descendants keep their names, so a lookup by name works in
            // the copy as in the original.
            root.Name = original.Name + CopySuffix;
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            // The local values stay as copied, so a root at local (1, 0, 0) stands at that offset
            // from its new parent.
            if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
            else if (original.Transform.Parent is not null)
            {
                // An unparented copy stands where the original stands in the world.
                root.Transform.Position = original.Transform.Position;
                root.Transform.Rotation = original.Transform.Rotation;
            }
            if (!intoTemplate)
            {
                // Attach ran without hooks, so registration happens here, when fields and parent
                // are already set.
                foreach (var (_, to) in pairs) World.RegisterComponent(to);
            }
            return root;
        }
        finally
        {
            if (!intoTemplate) World.EndCreationBatch();
        }
    }

    static SceneObject CopyTree(SceneObject source, Transform? parent, bool intoTemplate, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateCopy(source.Name, intoTemplate);
        if (!source.ShownSelf) copy.SetShown(false);
        var t = copy.Transform;
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        if (parent is not null) t.SetParent(parent, keepWorld: false);
        map[source] = copy;
        map[source.Transform] = t;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyedComponent) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            // Set by hand, as FieldsOf stops before the base class that holds this flag. Before
            // Attach the component is unregistered, so the setter only records the value.
            clone.Enabled = c.Enabled;
            copy.Attach(clone, runHooks: false);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in source.Transform.Children) CopyTree(child.SceneObject, t, intoTemplate, map, pairs);
        return copy;
    }

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType())) f.SetValue(to, Remap(f.GetValue(from), map));
    }

    /// <summary>
    /// Lists and rebuilt arrays are not entered in the map, so two fields sharing one list end up
    /// with separate lists.
    /// </summary>
    static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            // Other arrays, such as float[], fall through to the default and stay shared with the
            // original, whereas a List<float> gets a new list.
            case Array array when IsReferenceList(array.GetType().GetElementType()!):
                var newArray = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) newArray.SetValue(Remap(array.GetValue(i), map), i);
                return newArray;
            case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list) newList.Add(Remap(item, map));
                return newList;
            default:
                return value;
        }
    }

    /// <summary>
    /// Object and interface elements count too, since they may hold components at run time.
    /// </summary>
    static bool IsReferenceList(Type element) =>
        element == typeof(object) || typeof(SceneObject).IsAssignableFrom(element) || typeof(Transform).IsAssignableFrom(element)
        || typeof(Component).IsAssignableFrom(element) || element.IsInterface;

    /// <summary>Every copied field: declared below the engine's component bases, not marked NotCopied, not delegates.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is asked for
            // its own.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A copied delegate would still call the original's targets.
                    if (f.IsDefined(typeof(NotCopiedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            cached = fields.ToArray();
            FieldsByType[type] = cached;
            return cached;
        }
    }
}
