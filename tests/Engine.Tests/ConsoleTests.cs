/*
 * Sends one message of each kind through the static Debug class and checks the three places it
 * arrives: the MessageReceived listeners, a writer standing for stdout, and a log file in a
 * temporary folder. Sinks and listeners are global state, so the test removes its own before
 * checking, and Dispose detaches the sinks again in case an exception came first.
 */
namespace Engine.Tests;

public sealed class ConsoleTests : IDisposable
{
    private readonly TempDir _dir = new("kel-console-");

    public void Dispose()
    {
        // Sinks go before the folder, since the log file lies inside it.
        Debug.DetachSinks();
        _dir.Dispose();
    }

    [Fact]
    public void Listeners_get_every_entry_with_its_type_and_sinks_write_stdout_and_the_log_file()
    {
        var entries = new List<(string Text, LogType Type, bool HasStack)>();
        // Kept in a variable so that the same delegate can be unsubscribed later.
        LogHandler h = (c, s, t) => entries.Add((c, t, s.Length > 0));
        var stdout = new StringWriter();
        // The test does not create the "logs" folder itself; attaching the sinks has to cope with
        // that.
        var file = Path.Combine(_dir.Path, "logs", "player.log");
        Debug.AttachSinks(stdout, file);
        Debug.MessageReceived += h;
        Debug.Log("hello");
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        Debug.LogAssertion("assumed");
        Debug.LogException(new InvalidOperationException("thrown"));
        Debug.Log(null);
        Debug.Assert(true, "not logged");
        Debug.Assert(false, "failed check");
        Debug.LogWarningFormat("{0} of {1}", 1, 2.5);
        Debug.MessageReceived -= h;
        Debug.DetachSinks();

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception, LogType.Log, LogType.Assert, LogType.Warning }, entries.Select(e => e.Type));
        // Pins the numeric values of LogType: Log 3, Warning 2, Error 0, Assert 1, Exception 4.
        Assert.Equal(new[] { 3, 2, 0, 1, 4 }, entries.Take(5).Select(e => (int)e.Type));
        Assert.Equal("System.InvalidOperationException: thrown", entries[4].Text);
        Assert.Equal("Null", entries[5].Text);
        Assert.Equal(("failed check", LogType.Assert), (entries[6].Text, entries[6].Type));
        Assert.Equal("1 of 2.5", entries[7].Text);
        // Nine calls give eight entries, because the assertion that holds logs nothing.
        Assert.Equal(8, entries.Count);
        Assert.True(entries[2].HasStack);
        Assert.False(entries[0].HasStack);
        var lines = File.ReadAllLines(file);
        Assert.Contains("hello", lines);
        Assert.Contains("Warning: careful", lines);
        Assert.Contains("Error: broken", lines);
        Assert.Contains("hello", stdout.ToString());
    }
}
