using System.Globalization;
using Engine;

namespace ZU;

/// <summary>
/// Saves an image where the player keeps photos. On Android: "/sdcard/DCIM/" once the storage permission is
/// granted, else the permission is asked for through the Java bridge and the image-saving activity is told the
/// path. On the desktop: the configured "PhotoFolder", else the user's pictures folder.
/// </summary>
public static class SaveImg
{
    /// <summary>The Android folder photos go to.</summary>
    public const string AndroidFolder = "/sdcard/DCIM/";

    /// <summary>The storage permission the Android path needs.</summary>
    public const string WritePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The Android activity that asks for the permission and saves on its own.</summary>
    public const string SaveImageActivity = "com.plumvane.saveimagelibrary.SaveImageActivity";

    /// <summary>The Java class whose static calls check and request permissions.</summary>
    public const string PermissionsClass = "kel.engine.Permissions";

    /// <summary>The configuration key of the desktop photo folder.</summary>
    public const string PhotoFolderKey = "PhotoFolder";

    /// <summary>Where the last successful save went (the desktop path or the Android path), or null.</summary>
    public static string? LastPath { get; private set; }

    /// <summary>
    /// Write <paramref name="texture"/> as "&lt;milliseconds since 1970&gt;.png" to the photo folder. Answers true when
    /// written; false without the permission (after asking for it) or when the folder cannot be written (a warning
    /// says which folder and why).
    /// </summary>
    public static bool SaveImage(Texture2D texture)
    {
        if (texture == null)
        {
            Engine.Debug.LogWarning("[SaveImg] No image was given, so nothing is saved.");
            return false;
        }
        var name = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        return Application.platform == RuntimePlatform.Android ? SaveOnAndroid(texture, name) : SaveOnDesktop(texture, name);
    }

    /// <summary>The desktop photo folder now in force.</summary>
    public static string PhotoFolder()
    {
        var configured = ZutConfig.HasInstance ? ZutConfig.Instance.GetS(PhotoFolderKey) : "";
        return string.IsNullOrEmpty(configured) ? Application.picturesPath : configured;
    }

    private static bool SaveOnDesktop(Texture2D texture, string name)
    {
        var folder = PhotoFolder();
        var path = Path.Combine(folder, name + ".png");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, texture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Debug.LogWarning($"[SaveImg] The photo could not be written to {folder}: {e.Message}. Set \"{PhotoFolderKey}\" to a folder you can write to.");
            return false;
        }
        LastPath = path;
        return true;
    }

    private static bool SaveOnAndroid(Texture2D texture, string name)
    {
        var bridge = AndroidJava.Bridge;
        var path = AndroidFolder + "/" + name + ".png";
        if (bridge == null)
        {
            Engine.Debug.LogWarning("[SaveImg] No Java bridge is installed, so the photo cannot be saved on this device.");
            return false;
        }
        if (bridge.CallStatic<bool>(PermissionsClass, "hasPermission", WritePermission))
        {
            try
            {
                Directory.CreateDirectory(AndroidFolder);
                File.WriteAllBytes(path, texture.EncodeToPNG());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Engine.Debug.LogWarning($"[SaveImg] The photo could not be written to {path}: {e.Message}");
                return false;
            }
            LastPath = path;
            return true;
        }
        bridge.CallStatic(PermissionsClass, "requestPermission", WritePermission);
        using var activity = bridge.NewObject(SaveImageActivity);
        activity.Call("getPermissions", path);
        return false;
    }
}
