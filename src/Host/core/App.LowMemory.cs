using Engine;

namespace ZU;

// Low memory: handlers by priority, relayed from the platform's report (or a test call).
public sealed partial class App
{
    /// <summary>Add a low-memory handler at <paramref name="priority"/> (lower runs first; duplicates allowed).</summary>
    public void AddLowMemoryEvt(Action evt, int priority)
    {
        if (!lowMemoryEvt.TryGetValue(priority, out var list))
        {
            list = new List<Action>();
            lowMemoryEvt.Add(priority, list);
        }
        list.Add(evt);
    }

    /// <summary>Remove the first registration of <paramref name="evt"/> (only one, even when added twice).</summary>
    public void RemoveLowMemoryEvt(Action evt)
    {
        foreach (var list in lowMemoryEvt.Values)
        {
            var i = list.IndexOf(evt);
            if (i >= 0)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Run the low-memory handlers as if the platform had reported low memory.</summary>
    public void TestLowMemoryEvt() => OnLowMemory();

    private void OnLowMemory()
    {
        tmpEvtIdx.Clear();
        tmpEvtIdx.AddRange(lowMemoryEvt.Keys);
        tmpEvtIdx.Sort();
        foreach (var priority in tmpEvtIdx)
        {
            // A handler may add or remove handlers; walk a copy so the pass stays well defined.
            foreach (var handler in lowMemoryEvt[priority].ToArray())
            {
                handler?.Invoke();
            }
        }
    }

    private void SubscribeLowMemory()
    {
        if (!_lowMemorySubscribed)
        {
            Application.LowMemory += OnLowMemory;
            _lowMemorySubscribed = true;
        }
    }

    private void UnsubscribeLowMemory()
    {
        if (_lowMemorySubscribed)
        {
            Application.LowMemory -= OnLowMemory;
            _lowMemorySubscribed = false;
        }
    }
}
