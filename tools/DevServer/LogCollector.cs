namespace DevServer;

/// <summary>The log posts received (the "logStr" form field), newest last, the oldest dropped beyond the limit.</summary>
public sealed class LogCollector
{
    private readonly Queue<string> _posts = new();
    private readonly int _limit;

    /// <summary>A collector keeping at most <paramref name="limit"/> posts.</summary>
    public LogCollector(int limit = 1000) => _limit = limit;

    /// <summary>Keep one post.</summary>
    public void Add(string logStr)
    {
        lock (_posts)
        {
            _posts.Enqueue(logStr);
            while (_posts.Count > _limit)
            {
                _posts.Dequeue();
            }
        }
    }

    /// <summary>The posts kept now, oldest first.</summary>
    public IReadOnlyList<string> Posts
    {
        get
        {
            lock (_posts)
            {
                return _posts.ToArray();
            }
        }
    }

    /// <summary>Forget every post.</summary>
    public void Clear()
    {
        lock (_posts)
        {
            _posts.Clear();
        }
    }
}
