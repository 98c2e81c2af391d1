using Engine;

namespace ZU;

/// <summary>The game's own engine start-up hooks.</summary>
public static partial class KelRuntime
{
    /// <summary>Before the first scene: publish the input manager (created now).</summary>
    [RuntimeInitializeOnLoad(InitializeStage.BeforeSceneLoad)]
    public static void OnBeforeSceneLoadRuntimeMethod()
    {
        KelRuntimeRef.inputMgr = InputMgr.Instance;
    }
}
