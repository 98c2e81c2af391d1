namespace ZU;

/// <summary>A process-wide object made when its class is first used; it is never released.</summary>
public abstract class BaseSingleton<T> where T : BaseSingleton<T>
{
    private static readonly Lazy<T> Holder = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Reserved to subclasses.</summary>
    protected BaseSingleton()
    {
    }

    /// <summary>The one instance.</summary>
    public static T Instance => Holder.Value;

    // Subclasses keep their constructor non-public; reflection reaches it.
    private static T Create() => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
}
