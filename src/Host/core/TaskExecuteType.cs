namespace Base;

/// <summary>Which kind of task a <see cref="TaskInfo"/> runs.</summary>
public enum TaskExecuteType
{
    /// <summary>A <see cref="TaskInterface"/> object.</summary>
    Object = 0,

    /// <summary>A <see cref="TaskDelegate"/> function.</summary>
    Delegate = 1,
}
