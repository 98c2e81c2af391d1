using System.Collections;

namespace ZU;

/// <summary>The application object as the narrow interfaces see it.</summary>
public interface IApp
{
    /// <summary>Add a callback run when the application restarts.</summary>
    void AddAppRestart(Action del);

    /// <summary>Unload the application (the road shared by quit and restart).</summary>
    void Unload();

    /// <summary>A frame routine that prepares the resource environment and then calls <paramref name="onFinished"/>.</summary>
    IEnumerator InitResEnv(Action? onFinished);

    /// <summary>Whether the application is being freed.</summary>
    bool IsOnAppFree();
}
