/*
 * Copies in two passes that share a map from each source object to its copy. CopyStructure first
 * builds the objects and dormant components and fills the map; CopyFields then copies field
 * values, with Remap swapping references through the map. The split is needed because a field may
 * refer to an object later in the tree, whose copy would not exist yet in a single pass. The root
 * stays inactive until the fields are set, so no component wakes with half its data.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Copies a game object tree. Serialized fields are copied; references to objects and components inside the
/// copied tree point at their copies, references outside it are kept.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original))
            throw new InvalidOperationException($"Cannot instantiate destroyed object {original.Name}.");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent?.GameObject.Scene ?? EngineRuntime.Current.Scenes.ActiveScene;
        var root = new GameObject(original.Name, active: false, parent, scene);
        CopyStructure(original, root, map);
        foreach (var (source, copy) in map)
        {
            // Transforms already got their position, rotation and scale in CopyStructure.
            if (source is Component sourceComponent && sourceComponent is not Transform)
                CopyFields(sourceComponent, (Component)copy, map);
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static void CopyStructure(GameObject source, GameObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
                continue;
            var added = copy.AddComponentDormant(component.GetType());
            added.SetEnabledSilently(component.Enabled);
            map[component] = added;
        }
        foreach (var child in source.Transform.Children)
        {
            // The child keeps its own flag, yet stays inactive in effect because the root is off.
            var childCopy = new GameObject(child.GameObject.Name, child.GameObject.ActiveSelf, copy.Transform, copy.Scene);
            CopyStructure(child.GameObject, childCopy, map);
        }
    }

    private static void CopyFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in SerializedFields.Of(source.GetType()).Values)
            field.SetValue(copy, Remap(field.GetValue(source), map));
    }

    /// <summary>
    /// For a list [inner, outer] where only inner lies in the copied tree, the new list is [copy of
    /// inner, outer]. Arrays and generic lists are rebuilt recursively, so source and copy do not
    /// share them; other values, null included, pass through as they are.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject target:
                return map.TryGetValue(target, out var copy) ? copy : target;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (int i = 0; i < arrayCopy.Length; i++)
                    arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), map), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    listCopy.Add(Remap(item, map));
                return listCopy;
            default:
                return value;
        }
    }
}
