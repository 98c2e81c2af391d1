using System.Globalization;
using Engine;

namespace Player;

/// <summary>The devices <c>--device</c> knows, and putting one in force for the run.</summary>
public static class DeviceStandIn
{
    /// <summary>The known devices, in the order <c>--help</c> lists them.</summary>
    public static readonly IReadOnlyList<DeviceProfile> Profiles =
    [
        // A model on the game's notch list, on Android 8: the game shortens its safe area once more.
        new("notch-phone", "a phone with a notch at the top and a gesture bar, Android 8", "CLT-L29",
            "Android OS 8.1.0 / API-27 (CLT-L29 8.1.0.180)", ScreenOrientation.Portrait, 0.04f, 0.02f),
        new("tablet", "a tablet with a status bar, Android 11", "Kel Tab 10",
            "Android OS 11 / API-30 (KT10 11.0.2)", ScreenOrientation.Portrait, 0.012f, 0f),
    ];

    /// <summary>The device named <paramref name="name"/> (ignoring case), or null.</summary>
    public static DeviceProfile? Find(string name) =>
        Profiles.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>One line per device: name and what it stands for.</summary>
    public static string List(string indent) =>
        string.Join("\n", Profiles.Select(p => string.Create(CultureInfo.InvariantCulture, $"{indent}{p.Name,-13}{p.Description}")));

    private static DeviceProfile? _active;

    /// <summary>The device in force, or null for the desktop itself.</summary>
    public static DeviceProfile? Active => _active;

    /// <summary>Put <paramref name="profile"/> in force: model, system text and orientation now, the safe area now and after every resize.</summary>
    public static void Use(DeviceProfile profile)
    {
        SystemInfo.deviceModel = profile.Model;
        SystemInfo.operatingSystem = profile.OperatingSystem;
        Screen.orientation = profile.Orientation;
        if (_active == null)
        {
            Screen.SizeChanged += FollowSize;
        }
        _active = profile;
        FollowSize(Screen.width, Screen.height);
    }

    private static void FollowSize(int width, int height)
    {
        if (_active != null)
        {
            Screen.safeArea = _active.SafeArea(width, height);
        }
    }
}
