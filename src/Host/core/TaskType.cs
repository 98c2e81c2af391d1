namespace Base;

/// <summary>The frame phase a scheduled task runs in.</summary>
public enum TaskType
{
    /// <summary>Every frame.</summary>
    Update = 0,

    /// <summary>After every frame's updates.</summary>
    LateUpdate = 1,

    /// <summary>Every physics step.</summary>
    FixedUpdate = 2,

    /// <summary>The number of phases; as an argument of <see cref="TaskScheduler.GetTaskCount"/> it means all phases.</summary>
    TaskTypeMax = 3,
}
