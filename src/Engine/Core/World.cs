namespace Engine;

/// <summary>
/// The process-wide object world: loaded scenes, the kept-objects scene, the callback lists, the
/// pending starts and destroys. Main thread only. A new <see cref="GameLoop"/> resets it.
/// </summary>
internal static class World
{
    internal static readonly List<Scene> LoadedScenes = new();
    internal static readonly CallbackList Updates = new(CallbackKind.Update);
    internal static readonly CallbackList LateUpdates = new(CallbackKind.LateUpdate);
    internal static readonly CallbackList Guis = new(CallbackKind.Gui);
    internal static readonly CallbackList FixedUpdates = new(CallbackKind.FixedUpdate);
    private static readonly List<Behaviour> PendingStarts = new();
    private static readonly List<PendingDestroy> PendingDestroys = new();
    private static readonly List<Behaviour> AppCallbackScratch = new();

    static World()
    {
        Reset();
    }

    /// <summary>The scene of objects kept across loads.</summary>
    internal static Scene KeptScene { get; private set; } = null!;

    internal static Scene ActiveScene { get; set; } = null!;

    /// <summary>The scene a builder is filling, if any; new objects go there.</summary>
    internal static Scene? BuildingScene { get; set; }

    internal static Scene CreationScene => BuildingScene ?? ActiveScene;

    /// <summary>While above zero, hierarchy changes do not run callbacks (a clone being placed).</summary>
    internal static int LifecycleHold { get; set; }

    /// <summary>Forget every object and scene (a new loop starts a new world).</summary>
    internal static void Reset()
    {
        foreach (var s in LoadedScenes)
        {
            s.Abandon();
        }
        KeptScene?.Abandon();
        LoadedScenes.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        Guis.Clear();
        FixedUpdates.Clear();
        PendingStarts.Clear();
        PendingDestroys.Clear();
        BuildingScene = null;
        LifecycleHold = 0;
        DebugLines.Reset();
        KeptScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        var first = new Scene("Untitled", -1) { isLoaded = true };
        LoadedScenes.Add(first);
        ActiveScene = first;
    }

    internal static void QueueStart(Behaviour b)
    {
        if (b.StartQueued)
        {
            return;
        }
        b.StartQueued = true;
        PendingStarts.Add(b);
    }

    /// <summary>Run Start on every queued behaviour, including those queued by a Start in this pass.</summary>
    internal static void RunStarts()
    {
        for (var i = 0; i < PendingStarts.Count; i++)
        {
            PendingStarts[i].RunStart();
        }
        PendingStarts.Clear();
    }

    internal static void RegisterCallbacks(Behaviour b)
    {
        var info = b.TypeInfo;
        if (info.HasUpdate)
        {
            Updates.Add(b);
        }
        if (info.HasLateUpdate)
        {
            LateUpdates.Add(b);
        }
        if (info.HasFixedUpdate)
        {
            FixedUpdates.Add(b);
        }
        if (info.HasOnGUI)
        {
            Guis.Add(b);
        }
    }

    internal static void UnregisterCallbacks(Behaviour b)
    {
        // A list holds only the types that override its callback (see RegisterCallbacks).
        var info = b.TypeInfo;
        if (info.HasUpdate)
        {
            Updates.Remove(b);
        }
        if (info.HasLateUpdate)
        {
            LateUpdates.Remove(b);
        }
        if (info.HasFixedUpdate)
        {
            FixedUpdates.Remove(b);
        }
        if (info.HasOnGUI)
        {
            Guis.Remove(b);
        }
    }

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f && obj.DestroyQueued)
        {
            return;
        }
        obj.DestroyQueued = true;
        PendingDestroys.Add(new PendingDestroy(obj, delay > 0f ? Time.time + delay : double.NegativeInfinity));
    }

    /// <summary>Destroy what is due; objects queued by destroy callbacks in this pass go too.</summary>
    internal static void RunDestroys()
    {
        var now = Time.time;
        var kept = 0;
        for (var i = 0; i < PendingDestroys.Count; i++)
        {
            var p = PendingDestroys[i];
            if (p.Due > now)
            {
                PendingDestroys[kept++] = p;
                continue;
            }
            p.Target.DestroyNow();
        }
        PendingDestroys.RemoveRange(kept, PendingDestroys.Count - kept);
    }

    internal static void KeepAcrossLoads(SceneObject root)
    {
        if (root.Scene == null || ReferenceEquals(root.Scene, KeptScene))
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        KeptScene.AddRoot(root);
        root.SetSceneInTree(KeptScene);
    }

    /// <summary>Loaded scenes, then the kept objects.</summary>
    internal static IEnumerable<Scene> AllScenes()
    {
        foreach (var s in LoadedScenes)
        {
            yield return s;
        }
        yield return KeptScene;
    }

    internal static IEnumerable<SceneObject> EnumerateObjects(bool includeInactive)
    {
        foreach (var scene in AllScenes())
        {
            if (scene.IsSuspended)
            {
                continue;
            }
            foreach (var root in scene.RootList.ToArray())
            {
                foreach (var go in Walk(root, includeInactive))
                {
                    yield return go;
                }
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
        {
            yield break;
        }
        yield return go;
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            foreach (var c in Walk(children[i].SceneObject, includeInactive))
            {
                yield return c;
            }
        }
    }

    internal static IEnumerable<Component> EnumerateComponents(bool includeInactive)
    {
        foreach (var go in EnumerateObjects(includeInactive))
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                yield return components[i];
            }
        }
    }

    /// <summary>Send an application callback to every enabled behaviour on an active object that overrides one.</summary>
    internal static void BroadcastApplication(Action<Behaviour> callback)
    {
        AppCallbackScratch.Clear();
        foreach (var c in EnumerateComponents(false))
        {
            if (c is Behaviour { EnabledCalled: true } b && b.TypeInfo.HasApplicationCallbacks)
            {
                AppCallbackScratch.Add(b);
            }
        }
        foreach (var b in AppCallbackScratch)
        {
            if (!b.IsDestroyed)
            {
                b.RunCallback(callback);
            }
        }
        AppCallbackScratch.Clear();
    }

    private readonly record struct PendingDestroy(EngineObject Target, double Due);
}
