namespace Engine;

/// <summary>
/// Marks a static method without parameters as a start-up hook. The loop finds hooks once and calls
/// each once per process at its stage; the order among hooks of one stage is not defined.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RuntimeInitializeOnLoadAttribute : Attribute
{
    public RuntimeInitializeOnLoadAttribute(InitializeStage stage = InitializeStage.AfterSceneLoad)
    {
        Stage = stage;
    }

    public InitializeStage Stage { get; }
}
