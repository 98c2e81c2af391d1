namespace Engine;

/// <summary>
/// The build list and scene loading. Scene 0 of the build list is the first scene. A synchronous load
/// called outside a frame (start-up, tests) happens at once; called from inside a frame it completes
/// at the start of the next frame, so the caller's scene is not torn down under it. A single load
/// keeps objects passed to DontDestroyOnLoad and root objects whose hide flags include all of
/// <see cref="HideFlags.DontSave"/>. Asynchronous loads
/// report progress 0.9 one frame later and activate in that frame unless activation is held back.
/// Main thread only.
/// </summary>
public static class SceneManager
{
    private static readonly List<SceneDefinition> BuildList = new();
    private static readonly List<ISceneSource> Sources = new();
    private static readonly List<Action> PendingLoads = new();
    private static readonly List<SceneLoadOperation> PendingAsync = new();
    private static readonly List<(Scene Scene, SceneUnloadOperation Op)> PendingUnloads = new();

    /// <summary>Raised after a scene is loaded and its objects are awake.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene's objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Raised when the active scene (where new objects go) changes: (previous, new).</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Add a scene to the build list (or replace the builder of one with the same name); answers its index.</summary>
    public static int RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var i = BuildList.FindIndex(d => d.Name == name);
        if (i >= 0)
        {
            BuildList[i] = new SceneDefinition(name, build);
            return i;
        }
        BuildList.Add(new SceneDefinition(name, build));
        return BuildList.Count - 1;
    }

    /// <summary>Add a source of scenes by name (scenes in asset bundles).</summary>
    public static void AddSceneSource(ISceneSource source)
    {
        if (!Sources.Contains(source))
        {
            Sources.Add(source);
        }
    }

    public static void RemoveSceneSource(ISceneSource source) => Sources.Remove(source);

    public static int sceneCountInBuildSettings => BuildList.Count;

    /// <summary>The number of loaded scenes (the kept-objects scene is not counted).</summary>
    public static int sceneCount => World.LoadedScenes.Count;

    public static Scene GetSceneAt(int index) => World.LoadedScenes[index];

    public static Scene GetActiveScene() => World.ActiveScene;

    /// <summary>Make a loaded scene the one new objects go into.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || !World.LoadedScenes.Contains(scene))
        {
            Debug.LogError($"Scene '{scene.name}' is not loaded and cannot be made active.");
            return false;
        }
        SetActive(scene);
        return true;
    }

    public static Scene? GetSceneByName(string name) => World.LoadedScenes.Find(s => s.name == name);

    public static Scene? GetSceneByBuildIndex(int buildIndex) => World.LoadedScenes.Find(s => s.buildIndex == buildIndex);

    /// <summary>The name of the build-list scene at <paramref name="buildIndex"/>, or null.</summary>
    public static string? GetSceneNameByBuildIndex(int buildIndex) =>
        (uint)buildIndex < (uint)BuildList.Count ? BuildList[buildIndex].Name : null;

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Resolve(buildIndex, out var def))
        {
            Load(def.Name, buildIndex, def.Build, mode);
        }
    }

    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Resolve(sceneName, out var index, out var build))
        {
            Load(sceneName, index, build, mode);
        }
    }

    /// <summary>Start an asynchronous load; null (with a console error) when the scene is unknown.</summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Resolve(buildIndex, out var def) ? QueueAsync(def.Name, buildIndex, def.Build, mode) : null;

    public static SceneLoadOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Resolve(sceneName, out var index, out var build) ? QueueAsync(sceneName, index, build, mode) : null;

    /// <summary>Unload a loaded scene at the start of the next frame; the last loaded scene cannot be unloaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!World.LoadedScenes.Contains(scene))
        {
            Debug.LogError($"Scene '{scene.name}' is not loaded.");
            return null;
        }
        if (World.LoadedScenes.Count == 1)
        {
            Debug.LogError($"Scene '{scene.name}' is the only loaded scene and cannot be unloaded.");
            return null;
        }
        var op = new SceneUnloadOperation();
        PendingUnloads.Add((scene, op));
        return op;
    }

    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        var scene = GetSceneByName(sceneName);
        if (scene == null)
        {
            Debug.LogError($"Scene '{sceneName}' is not loaded.");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    private static void Load(string name, int index, Action<Scene> build, LoadSceneMode mode)
    {
        if (GameLoop.IsInFrame)
        {
            PendingLoads.Add(() => Execute(name, index, build, mode));
        }
        else
        {
            Execute(name, index, build, mode);
        }
    }

    private static SceneLoadOperation QueueAsync(string name, int index, Action<Scene> build, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(name, mode, build, index);
        PendingAsync.Add(op);
        return op;
    }

    /// <summary>The frame's scene phase: queued loads, unloads and asynchronous operations.</summary>
    internal static void RunPending()
    {
        if (PendingLoads.Count > 0)
        {
            var loads = PendingLoads.ToArray();
            PendingLoads.Clear();
            foreach (var load in loads)
            {
                load();
            }
        }
        if (PendingUnloads.Count > 0)
        {
            var unloads = PendingUnloads.ToArray();
            PendingUnloads.Clear();
            foreach (var (scene, op) in unloads)
            {
                if (World.LoadedScenes.Contains(scene) && World.LoadedScenes.Count > 1)
                {
                    Unload(scene);
                }
                op.Finish();
            }
        }
        for (var i = 0; i < PendingAsync.Count; i++)
        {
            var op = PendingAsync[i];
            op.FramesWaited++;
            op.SetProgress(0.9f);
            if (!op.allowSceneActivation)
            {
                continue;
            }
            PendingAsync.RemoveAt(i--);
            op.Scene = Execute(op.SceneName, op.BuildIndex, op.Build, op.Mode);
            op.Finish();
        }
    }

    /// <summary>Load now: unload (single mode), build the scene with its objects dormant, wake them, notify.</summary>
    private static Scene Execute(string name, int index, Action<Scene> build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in World.LoadedScenes.ToArray())
            {
                // Root objects marked not to be saved (hide flags 52) are services; they outlive the scene.
                foreach (var root in old.RootList.ToArray())
                {
                    if ((root.HideFlags & HideFlags.DontSave) == HideFlags.DontSave)
                    {
                        World.KeepAcrossLoads(root);
                    }
                }
                Unload(old);
            }
        }
        var scene = new Scene(name, index) { IsSuspended = true };
        World.LoadedScenes.Add(scene);
        var previousBuilding = World.BuildingScene;
        World.BuildingScene = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            World.BuildingScene = previousBuilding;
        }
        scene.IsSuspended = false;
        scene.isLoaded = true;
        Time.LevelLoadTime = Time.FrameTime;
        if (mode == LoadSceneMode.Single || !World.LoadedScenes.Contains(World.ActiveScene))
        {
            SetActive(scene);
        }
        foreach (var root in scene.RootList.ToArray())
        {
            if (!root.IsDestroyed)
            {
                root.RefreshHierarchy();
            }
        }
        try
        {
            sceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return scene;
    }

    private static void Unload(Scene scene)
    {
        World.LoadedScenes.Remove(scene);
        scene.DestroyAll();
        try
        {
            sceneUnloaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        if (ReferenceEquals(World.ActiveScene, scene) && World.LoadedScenes.Count > 0)
        {
            SetActive(World.LoadedScenes[0]);
        }
    }

    private static void SetActive(Scene scene)
    {
        var previous = World.ActiveScene;
        if (ReferenceEquals(previous, scene))
        {
            return;
        }
        World.ActiveScene = scene;
        try
        {
            activeSceneChanged?.Invoke(previous, scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static bool Resolve(int buildIndex, out SceneDefinition def)
    {
        if ((uint)buildIndex < (uint)BuildList.Count)
        {
            def = BuildList[buildIndex];
            return true;
        }
        Debug.LogError($"Scene with build index {buildIndex} is not in the build list ({BuildList.Count} scenes registered).");
        def = default;
        return false;
    }

    /// <summary>Whether a scene of that name is in the build list or in a loaded scene source (a bundle).</summary>
    public static bool CanLoad(string sceneName)
    {
        if (BuildList.FindIndex(d => d.Name == sceneName) >= 0)
        {
            return true;
        }
        for (var i = Sources.Count - 1; i >= 0; i--)
        {
            if (Sources[i].TryGetScene(sceneName, out _))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Resolve(string name, out int index, out Action<Scene> build)
    {
        index = BuildList.FindIndex(d => d.Name == name);
        if (index >= 0)
        {
            build = BuildList[index].Build;
            return true;
        }
        for (var i = Sources.Count - 1; i >= 0; i--)
        {
            if (Sources[i].TryGetScene(name, out build))
            {
                return true;
            }
        }
        Debug.LogError($"Scene '{name}' is not in the build list or in any scene source (is its bundle loaded?).");
        build = null!;
        return false;
    }

    /// <summary>Forget the build list, sources and pending work (a new loop starts afresh).</summary>
    internal static void Reset()
    {
        BuildList.Clear();
        Sources.Clear();
        PendingLoads.Clear();
        PendingAsync.Clear();
        PendingUnloads.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    private readonly record struct SceneDefinition(string Name, Action<Scene> Build);

    private sealed class SceneUnloadOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
