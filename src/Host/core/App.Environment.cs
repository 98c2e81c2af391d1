using System.Collections;

namespace ZU;

// The environment the managers start in: the bundle manifest and the configuration, read before
// the managers that need them start.
public sealed partial class App
{
    /// <summary>Load the bundle manifest and the configuration, call <paramref name="onFinished"/>, and end a frame later.</summary>
    public IEnumerator InitResEnv(Action? onFinished)
    {
        ResourceManager.Instance.LoadManifest();
        ZutConfig.Instance.LoadZutConfig();
        onFinished?.Invoke();
        yield return null;
    }

    /// <summary>Run <see cref="InitResEnv"/>, then start the managers that need the configuration, then call <paramref name="onFinished"/>.</summary>
    public IEnumerator InitEnv(Action? onFinished)
    {
        var inner = InitResEnv(null);
        while (inner.MoveNext())
        {
            yield return inner.Current;
        }
        InitManagersWithEnv();
        onFinished?.Invoke();
    }
}
