/*
 * Two properties of raising are pinned down: one listener's exception does not stop the rest, and
 * each raise works on the listeners present when it began. The first is observed through the
 * engine's log, which the constructor subscribes to and Dispose leaves; the event is static, so a
 * handler left behind would outlive its test.
 */
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>Control events: a faulty listener, and listeners that change the list or raise again while called.</summary>
public sealed class UIEventTests : IDisposable
{
    private readonly List<string> _logged = new();

    public UIEventTests() => Debug.MessageReceived += OnLog;

    public void Dispose() => Debug.MessageReceived -= OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
        {
            _logged.Add(condition);
        }
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var e = new UIEvent<int>();
        var seen = new List<int>();
        e.AddListener(v => seen.Add(v));
        e.AddListener(_ => throw new InvalidOperationException("broken listener"));
        e.AddListener(v => seen.Add(v * 10));
        e.Invoke(2);
        // 20 comes from the listener added after the throwing one.
        Assert.Equal(new[] { 2, 20 }, seen);
        Assert.Single(_logged, l => l.Contains("broken listener", StringComparison.Ordinal));
    }

    [Fact]
    public void Changes_while_raising_take_effect_next_time_and_a_nested_raise_calls_everyone_once()
    {
        var e = new UIEvent();
        var log = new List<string>();
        var depth = 0;
        // Kept in a variable so that the same delegate can be removed later.
        Action late = () => log.Add("late");
        e.AddListener(() =>
        {
            log.Add("a" + depth);
            // Only the first call nests; without this check the listener would raise itself
            // endlessly.
            if (depth++ == 0)
            {
                e.AddListener(late);
                e.Invoke();
            }
        });
        e.AddListener(() => log.Add("b"));
        e.Invoke();
        // The nested raise sees the listener added before it; the outer one still calls only its own copy.
        Assert.Equal("a0 a1 b late b", string.Join(' ', log));
        log.Clear();
        e.RemoveListener(late);
        e.Invoke();
        // Two earlier calls left depth at 2, so the first listener neither nests nor adds the late
        // one again.
        Assert.Equal("a2 b", string.Join(' ', log));
    }
}
