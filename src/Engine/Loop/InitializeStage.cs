namespace Engine;

/// <summary>When the loop calls a start-up hook.</summary>
public enum InitializeStage
{
    /// <summary>As soon as the code is loaded, before any scene.</summary>
    AfterAssembliesLoaded = 0,

    /// <summary>Before the first scene loads.</summary>
    BeforeSceneLoad = 1,

    /// <summary>After the first scene has loaded and its objects are awake.</summary>
    AfterSceneLoad = 2,
}
