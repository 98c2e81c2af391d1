namespace Engine;

/// <summary>An asynchronous scene load: progress rises to 0.9 while loading and to 1 when the scene is in.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, Action<Scene> build, int buildIndex)
    {
        SceneName = sceneName;
        Mode = mode;
        Build = build;
        BuildIndex = buildIndex;
    }

    internal string SceneName { get; }
    internal LoadSceneMode Mode { get; }
    internal Action<Scene> Build { get; }
    internal int BuildIndex { get; }
    internal int FramesWaited { get; set; }

    /// <summary>The scene, once loaded.</summary>
    public Scene? Scene { get; internal set; }

    internal void SetProgress(float value) => progress = value;

    internal void Finish() => Complete();
}
