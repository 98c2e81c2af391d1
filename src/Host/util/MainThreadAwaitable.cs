using System.Runtime.CompilerServices;
using Engine;

namespace ZU;

/// <summary>Awaits a task and resumes on the engine's main thread through its dispatcher.</summary>
public readonly struct MainThreadAwaitable(Task task) : ICriticalNotifyCompletion
{
    public MainThreadAwaitable GetAwaiter() => this;

    public bool IsCompleted => task.IsCompleted && MainThread.IsMainThread;

    public void GetResult() => task.GetAwaiter().GetResult();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation) =>
        task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => MainThread.Context.Post(static s => ((Action)s!)(), continuation));
}

/// <summary>Awaits a task with a result and resumes on the engine's main thread.</summary>
public readonly struct MainThreadAwaitable<T>(Task<T> task) : ICriticalNotifyCompletion
{
    public MainThreadAwaitable<T> GetAwaiter() => this;

    public bool IsCompleted => task.IsCompleted && MainThread.IsMainThread;

    public T GetResult() => task.GetAwaiter().GetResult();

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation) =>
        task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => MainThread.Context.Post(static s => ((Action)s!)(), continuation));
}

/// <summary>Resume an awaited task on the engine's main thread: <c>await task.OnMain()</c>.</summary>
public static class MainThreadAwaitableExtensions
{
    public static MainThreadAwaitable OnMain(this Task task) => new(task);

    public static MainThreadAwaitable<T> OnMain<T>(this Task<T> task) => new(task);
}
