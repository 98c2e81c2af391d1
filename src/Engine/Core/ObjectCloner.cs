/*
 * Instantiate has CloneStructure build the copy depth first outside any scene, filling a map from
 * each source object, transform and component to its counterpart. Component fields are copied only
 * once that map is complete, since a field may point anywhere in the tree. Placement then runs
 * under World.LifecycleHold, and RefreshHierarchy afterwards brings the callbacks in line.
 * Originals that are neither a SceneObject nor a Component go to CloneAsset instead.
 */
namespace Engine;

/// <summary>
/// Clones object trees: the structure is built dormant, saved fields are copied with references into
/// the cloned tree remapped to their counterparts, then the clone is placed and woken in one go, so
/// Awake sees the final fields and position.
/// </summary>
internal static class ObjectCloner
{
    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        if (!EngineObject.IsAlive(original))
        {
            throw new ArgumentException("The object to clone is null or destroyed.", nameof(original));
        }
        SceneObject root;
        switch (original)
        {
            case SceneObject go:
                root = go;
                break;
            // Cloning a component copies its whole object and descendants; the map later yields
            // the matching component to return.
            case Component c:
                root = c.SceneObject;
                break;
            default:
                return (T)original.CloneAsset();
        }
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clone = CloneStructure(root, map);
        clone.Name = root.Name + "(Clone)";
        // A reference to something outside the cloned tree is not in the map and is kept, so clone
        // and source share that target.
        EngineObject? Remap(EngineObject o) => map.TryGetValue(o, out var mapped) ? mapped : o;
        foreach (var (source, target) in map)
        {
            if (source is Component sc and not Transform)
            {
                ComponentFields.Copy(sc, target, Remap);
            }
        }
        // SyncTree returns at once while this count is above zero, so no component wakes through
        // it before placement is finished. The finally block restores the count even if placement
        // throws.
        World.LifecycleHold++;
        try
        {
            if (parent is not null && EngineObject.IsAlive(parent))
            {
                clone.Transform.SetParent(parent, worldPositionStays);
            }
            else
            {
                var scene = World.CreationScene;
                scene.AddRoot(clone);
                clone.SetSceneInTree(scene);
            }
            // Set after parenting, so an explicit position overrides the one worldPositionStays
            // led to.
            if (position.HasValue)
            {
                clone.Transform.position = position.Value;
            }
            if (rotation.HasValue)
            {
                clone.Transform.rotation = rotation.Value;
            }
        }
        finally
        {
            World.LifecycleHold--;
        }
        // Must follow the decrement, or its SyncTree would do nothing.
        clone.RefreshHierarchy();
        return original is SceneObject ? (T)(EngineObject)clone : (T)map[original];
    }

    private static SceneObject CloneStructure(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var clone = new SceneObject(source.Name, null, source.Transform is RectTransform);
        clone.CopyStateFrom(source);
        clone.Transform.CopyLocalFrom(source.Transform);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        var components = source.Components;
        // Starts at 1 because the constructor already made the transform at index 0.
        for (var i = 1; i < components.Count; i++)
        {
            var c = components[i];
            var copy = clone.AddDormant(c.GetType());
            if (c is Behaviour b)
            {
                ((Behaviour)copy).SetEnabledSilently(b.Enabled);
            }
            map[c] = copy;
        }
        var children = source.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = CloneStructure(children[i].SceneObject, map);
            clone.Transform.AttachChildSilently(child.Transform);
        }
        return clone;
    }
}
