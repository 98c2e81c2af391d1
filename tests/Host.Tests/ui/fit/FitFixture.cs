using Engine.UI;

namespace Host.Tests.Ui.Fit;

/// <summary>
/// A reset host on a running headless loop of a given screen size, with a UI canvas "Canvas" scaled
/// against the 750 × 1334 design and a "SafeArea" child; the platform facts a test changes (safe
/// area, device model, operating system) are put back on dispose.
/// </summary>
public sealed class FitFixture : IDisposable
{
    public readonly HeadlessLoop Loop;
    public readonly Overrides Engine = new();

    public FitFixture(int width, int height)
    {
        HostState.Reset();
        Screen.ResetSafeArea();
        Engine.Keep(() => SystemInfo.deviceModel, v => SystemInfo.deviceModel = v)
            .Keep(() => SystemInfo.operatingSystem, v => SystemInfo.operatingSystem = v)
            .Keep(() => Screen.orientation, v => Screen.orientation = v);
        Loop = HeadlessLoop.Running(width, height);
    }

    /// <summary>The canvas object with its scaler, its "SafeArea" child (unless left out) and a <see cref="CanvasHelper"/>.</summary>
    public CanvasHelper Canvas(bool withSafeArea = true, string name = "Canvas")
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(750, 1334);
        scaler.matchWidthOrHeight = 0.5f;
        if (withSafeArea)
        {
            new SceneObject(CanvasHelper.SafeAreaName, typeof(RectTransform)).Transform.SetParent(o.Transform, false);
        }
        return o.AddComponent<CanvasHelper>();
    }

    public void Dispose()
    {
        Loop.Dispose();
        HostState.Reset();
        Screen.ResetSafeArea();
        Engine.Dispose();
    }
}
