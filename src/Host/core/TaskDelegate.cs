namespace Base;

/// <summary>A function task: answers true to stay scheduled, false to leave the queue.</summary>
public delegate bool TaskDelegate();
