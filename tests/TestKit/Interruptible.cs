using System.Diagnostics;
using System.Globalization;

namespace TestKit;

/// <summary>
/// Starting a child that must take Ctrl+C (SIGINT) even when this test process ignores it.
/// </summary>
/// <remarks>
/// A test run started as a background job (or under nohup) ignores SIGINT, children inherit that
/// across exec, and the .NET runtime then never hands SIGINT to the program. Such children are
/// started through python3 (which the set-up installs), which puts SIGINT back to its default and
/// execs the real program in the same process, so the pid stays the child's.
/// </remarks>
public static class Interruptible
{
    private const string ResetAndExec =
        "import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])";

    /// <summary>Whether this process ignores SIGINT (Linux; elsewhere false).</summary>
    public static bool InterruptIgnored { get; } = ReadInterruptIgnored();

    /// <summary>Rewrite <paramref name="info"/> in place so its program starts with SIGINT at its default.</summary>
    public static ProcessStartInfo Prepare(ProcessStartInfo info)
    {
        if (!InterruptIgnored)
        {
            return info;
        }
        var args = info.ArgumentList.ToList();
        info.ArgumentList.Clear();
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(ResetAndExec);
        info.ArgumentList.Add(info.FileName);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.FileName = "python3";
        return info;
    }

    private static bool ReadInterruptIgnored()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
        {
            return false;
        }
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal)
                && ulong.TryParse(line.AsSpan("SigIgn:".Length).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var mask))
            {
                // Bit n-1 stands for signal n; SIGINT is 2.
                return (mask & (1UL << 1)) != 0;
            }
        }
        return false;
    }
}
