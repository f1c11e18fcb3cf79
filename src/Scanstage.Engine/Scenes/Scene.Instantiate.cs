/*
 * Clones a scene object with its whole subtree, in passes that must keep their order. CopyTree
 * first builds the objects and bare components and records each source with its copy in a map.
 * Only with that map complete can Remap turn references between template members into references
 * between copies, whichever comes first in the tree. Clone hooks run next, and attaching comes
 * last. Field lists found by reflection are cached per type.
 */
using System.Collections;
using System.Reflection;
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Scenes;

public sealed partial class Scene
{
    /// <summary>
    /// Static, so scenes share it; FieldsOf holds a lock on it for lookup and insert.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> authoredFields = new();

    /// <summary>
    /// Copies an object tree with its components' authored settings (public fields and fields
    /// marked <see cref="AuthoredAttribute"/>). References into the copied tree point at the
    /// copies; others are left alone. The copy is top-level, keeps the template's world pose, and
    /// is created and enabled at once (started before its first frame). An inactive template
    /// gives an inactive copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template) => Instantiate(template, out _);

    private SceneObject Instantiate(SceneObject template, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(template, null, map);
        root.Name = template.Name + "(Clone)";
        // The root has no parent, so the template's world pose becomes its local one, replacing
        // what CopyTree set: a template at local x 1 under an unrotated, unscaled parent at x 5
        // gives a copy at local x 6.
        root.Transform.LocalPosition = template.Transform.Position;
        root.Transform.LocalRotation = template.Transform.Rotation;
        root.Transform.LocalScale = template.Transform.LossyScale;

        var copied = new List<(Component Source, Component Copy)>();
        CollectPairs(template, map, copied);
        foreach (var (src, dst) in copied)
        {
            foreach (var f in FieldsOf(src.GetType()))
            {
                object? value = f.GetValue(src);
                // The copy keeps its own event object and gains the listeners, so later changes to
                // one list do not reach the other. Delegates are taken as they are: one bound to a
                // template member still calls that member.
                if (value is IPersistentEvent srcEvent && f.GetValue(dst) is IPersistentEvent dstEvent)
                    dstEvent.CopyListenersFrom(srcEvent);
                else
                    f.SetValue(dst, Remap(value, map));
            }
            dst.SetEnabledSilently(src.Enabled);
        }
        // A loop of its own, so a hook can read any component of the copy and find its fields
        // filled.
        foreach (var (src, dst) in copied)
            dst.OnCloned(src);

        // Attach only now, so creation steps see fully copied settings.
        foreach (var (_, dst) in copied) dst.SceneObject.Attach(dst);
        return root;
    }

    /// <summary>Clones the template's object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T templateComponent) where T : Component
    {
        Instantiate(templateComponent.SceneObject, out var map);
        // The component must not be destroyed: CopyTree leaves those out of the map, and this
        // lookup would throw.
        return (T)map[templateComponent];
    }

    private SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(this, src.Name) { Tag = src.Tag, Layer = src.Layer };
        objects.Add(o);
        if (!src.ActiveSelf) o.SetActiveSilently(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.SceneObject = o;
            map[c] = copy;
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.SceneObject, o, map);
        return o;
    }

    private static void CollectPairs(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.Components)
            if (!c.IsDestroyed) pairs.Add((c, (Component)map[c]));
        foreach (var child in src.Transform.Children)
            CollectPairs(child.SceneObject, map, pairs);
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case Array arr:
                return arr.Clone();
            // Only a plain generic List is rebuilt; a dictionary, a set or a class derived from
            // List falls to the default and stays shared with the template.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (authoredFields)
        {
            if (authoredFields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection on a derived type does not return its bases' private fields, so each
            // level is read separately. Stopping before Component keeps its own state, such as the
            // enabled flag, out of the copy.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && !f.IsPublic) continue;
                    if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), false)) list.Add(f);
                }
            }
            var arr = list.ToArray();
            authoredFields[type] = arr;
            return arr;
        }
    }
}
