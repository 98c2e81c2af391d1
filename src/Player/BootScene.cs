using Engine;
using Engine.UI;
using ZU;

namespace Player;

/// <summary>
/// Scene 0 of the build: what the boot sequence expects of the first scene. A camera for the game
/// screen, the UI canvas "Canvas" that the launcher goes under, scaled against the portrait design
/// size 750 × 1334 and fitted to the screen by a <see cref="CanvasHelper"/> (its child "SafeArea" is
/// where the game's UI goes: the design box on wide screens, the safe area less letterbox margins on
/// tall ones), and the object carrying <see cref="Main"/>, which steps input and the task scheduler
/// every frame. Everything else comes from the game content.
/// </summary>
public static class BootScene
{
    public const string SceneName = "Boot";

    /// <summary>The camera background behind the game screen.</summary>
    public static readonly Color Background = new(0.07f, 0.09f, 0.13f, 1f);

    /// <summary>The size the game's UI is designed for, in canvas units.</summary>
    public static readonly Vector2 DesignSize = new(750, 1334);

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = Background;

        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = DesignSize;
        // The helper sets the match (width or height) from the screen's shape, every resize.
        new SceneObject(CanvasHelper.SafeAreaName, typeof(RectTransform)).Transform.SetParent(canvasObject.Transform, false);
        canvasObject.AddComponent<CanvasHelper>();

        new SceneObject("Main").AddComponent<Main>();
    }
}
