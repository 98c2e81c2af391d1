namespace ZU;

/// <summary>Process-wide references the game's start-up code publishes.</summary>
public static class KelRuntimeRef
{
    /// <summary>The input manager, published before the first scene loads.</summary>
    public static IInputMgr? inputMgr;
}
