namespace Engine;

/// <summary>A loaded (or loading) scene: a name, its index in the build list and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    /// <summary>The scene's name.</summary>
    public string name { get; }

    /// <summary>Index in the build list; -1 for scenes outside it (the kept-objects scene, the start-up placeholder).</summary>
    public int buildIndex { get; }

    /// <summary>True from the end of its build until it is unloaded.</summary>
    public bool isLoaded { get; internal set; }

    public int rootCount => RootList.Count;

    /// <summary>While a builder fills the scene its objects are dormant; they wake together when the build ends.</summary>
    internal bool IsSuspended { get; set; }

    public bool IsValid() => isLoaded || IsSuspended;

    public SceneObject[] GetRootObjects() => RootList.ToArray();

    /// <summary>Fill <paramref name="results"/> (cleared first) with the root objects.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(RootList);
    }

    internal void AddRoot(SceneObject go)
    {
        go.Scene = this;
        RootList.Add(go);
    }

    internal void RemoveRoot(SceneObject go) => RootList.Remove(go);

    internal int RootIndexOf(SceneObject go) => RootList.IndexOf(go);

    internal void MoveRoot(SceneObject go, int index)
    {
        if (RootList.Remove(go))
        {
            RootList.Insert(Math.Clamp(index, 0, RootList.Count), go);
        }
    }

    /// <summary>Destroy every object of the scene now (unload).</summary>
    internal void DestroyAll()
    {
        foreach (var root in RootList.ToArray())
        {
            root.DestroyNow();
        }
        RootList.Clear();
        isLoaded = false;
    }

    /// <summary>Drop the scene without callbacks (a new world replaces the old); its objects read as destroyed.</summary>
    internal void Abandon()
    {
        foreach (var root in RootList)
        {
            root.MarkTreeDestroyed();
        }
        RootList.Clear();
        isLoaded = false;
    }

    public override string ToString() => name;
}
