namespace Engine;

/// <summary>Phone facilities that have no desktop counterpart.</summary>
public static class Handheld
{
    /// <summary>The Android vibrator's default buzz, in milliseconds.</summary>
    public const long DefaultVibrationMilliseconds = 400;

    /// <summary>
    /// Vibrate once with the platform's default vibration: on Android through the activity's
    /// "vibrator" service; where there is no Java bridge (desktops) nothing happens.
    /// </summary>
    public static void Vibrate()
    {
        if (AndroidJava.Bridge == null)
        {
            return;
        }
        using var activity = AndroidJava.CurrentActivity;
        using var vibrator = activity?.Call<IAndroidJavaObject>("getSystemService", "vibrator");
        vibrator?.Call("vibrate", DefaultVibrationMilliseconds);
    }
}
