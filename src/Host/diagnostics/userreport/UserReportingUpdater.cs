using System.Collections;

namespace ZU;

/// <summary>
/// The user-report client's per-frame step as a frame routine: each run delivers the completions that
/// arrived since the last one (on the thread that runs it, the main thread) and ends sends that have taken
/// too long, then finishes. Reset it and start it again every frame while a report is in flight.
/// </summary>
public sealed class UserReportingUpdater : IEnumerator
{
    private bool _ran;

    public object? Current => null;

    public bool MoveNext()
    {
        if (_ran)
        {
            return false;
        }
        _ran = true;
        UserReportClient.Step();
        return false;
    }

    public void Reset() => _ran = false;
}
