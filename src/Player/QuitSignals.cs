using System.Runtime.InteropServices;
using Engine;

namespace Player;

/// <summary>
/// SIGINT and SIGTERM end the Player through the normal quit road (Lua <c>Free</c>, managers freed in
/// order, preferences saved): the signal arrives on another thread, so it only asks the loop, on
/// the main thread, to quit at the end of the frame. A second signal while that runs is left to
/// the default handling, so a stuck quit can still be interrupted.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _asked;

    private QuitSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    public static QuitSignals Install() => new();

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext ctx)
    {
        if (Interlocked.Exchange(ref _asked, 1) == 1)
        {
            return;
        }
        ctx.Cancel = true;
        var signal = ctx.Signal;
        MainThread.Post(() =>
        {
            Debug.Log($"[Player] {signal}: quitting");
            Application.Quit();
        });
    }
}
