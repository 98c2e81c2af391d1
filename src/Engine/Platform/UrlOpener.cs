using System.Diagnostics;

namespace Engine;

/// <summary>
/// The platform's URL opener. Only absolute http and https addresses are opened; anything else (a file,
/// a script scheme, a relative text) is refused with a console warning and never reaches the platform.
/// </summary>
public static class UrlOpener
{
    private static IUrlOpener _current = new SystemUrlOpener();

    /// <summary>The opener in use: the system's browser by default; tests put a recording one here.</summary>
    public static IUrlOpener Current
    {
        get => _current;
        set => _current = value ?? new SystemUrlOpener();
    }

    /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    /// <summary>Open <paramref name="url"/> if it is an absolute http or https address; answers whether it was handed on.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Debug.LogWarning("UrlOpener: refused to open \"" + url + "\": only absolute http and https addresses are opened.");
            return false;
        }
        try
        {
            _current.Open(uri!);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Debug.LogWarning("UrlOpener: the browser could not be started for " + uri!.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open on Linux, open on macOS, the shell's URL handler on
/// Windows), always with the address as one argument and never through a command line a shell reads.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32") { UseShellExecute = false };
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        }
        info.ArgumentList.Add(url.AbsoluteUri);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var p = Process.Start(info);
    }
}

/// <summary>An opener that only remembers what it was asked to open (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(Uri url) => Opened.Add(url.AbsoluteUri);
}
