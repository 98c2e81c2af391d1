namespace Engine;

/// <summary>
/// The Java bridge and the road back: Java sends a message (object name, method name, text) from any
/// thread, and it is delivered on the main thread to the scene object of that name through
/// <see cref="SceneObject.SendMessage"/>.
/// </summary>
public static class AndroidJava
{
    /// <summary>The bridge, or null where there is none (the desktop).</summary>
    public static IAndroidJavaBridge? Bridge { get; set; }

    /// <summary>The Java class of the engine's player activity; its static field "currentActivity" holds the running activity.</summary>
    public const string PlayerActivityClass = "kel.engine.PlayerActivity";

    /// <summary>The running Android activity, or null without a bridge. Dispose it after use.</summary>
    public static IAndroidJavaObject? CurrentActivity => Bridge?.GetStatic<IAndroidJavaObject>(PlayerActivityClass, "currentActivity");

    /// <summary>Deliver a message from Java to the active object named <paramref name="objectName"/>; an unknown name is logged.</summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        MainThread.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                Debug.LogWarning($"Message '{methodName}' from Java dropped: there is no active object named '{objectName}'.");
                return;
            }
            target.SendMessage(methodName, message);
        });
    }
}
