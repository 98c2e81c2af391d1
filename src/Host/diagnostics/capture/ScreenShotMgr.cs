using Engine;
using Debug = Engine.Debug;

namespace ZU;

/// <summary>
/// Renders every camera of the scene, in depth order, into one temporary render target of the screen's
/// size: the composed picture without the overlay UI. Objects with a given tag can be left out by moving
/// them for the shot to <see cref="layerfortag"/>, which the cameras then skip; they go back to their own
/// layers afterwards, and every camera keeps its own target and culling mask. Main thread only.
/// </summary>
public sealed class ScreenShotMgr : Singleton<ScreenShotMgr>
{
    /// <summary>The message logged for a camera destroyed since the last <see cref="InitCams"/>.</summary>
    // The message text is contract, the double blank included; keep it as it is.
    public const string CameraLostMessage = "[ScreenShotMgr.CameraShot]  Camera Lost !  If Camera change, Should Use InitCams.";

    /// <summary>The scene's cameras, by ascending depth (equal depths in scene order).</summary>
    public List<Camera> cameras = new();

    /// <summary>The layer that tagged objects are moved to for a shot.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public int layerfortag = 30;

    // A minimised window can report no area on some platforms; tests stand in for that here.
    internal Func<(int Width, int Height)> ScreenSize = static () => (Screen.width, Screen.height);

    /// <summary>Collect the scene's active cameras and sort them by depth (stable: equal depths keep scene order).</summary>
    public void InitCams()
    {
        cameras.Clear();
        var found = EngineObject.FindObjectsOfType<Camera>();
        // OrderBy is stable, and comparing the depths themselves (not a truncated difference) is a consistent order.
        cameras.AddRange(found.OrderBy(c => c.depth));
    }

    /// <summary>
    /// The shot: a temporary target of the screen's size with a 24-bit depth buffer, every camera drawn into it
    /// without the layers of <paramref name="cullLayer"/> and without the objects tagged <paramref name="cullTag"/>.
    /// The caller owns it and gives it back with <see cref="ReleaseShot"/>. Answers null (with a warning) when the
    /// screen has no area.
    /// </summary>
    public RenderTexture? CameraShot(string? cullTag, int cullLayer)
    {
        InitCams();
        var (width, height) = ScreenSize();
        if (width <= 0 || height <= 0)
        {
            Debug.LogWarning($"[ScreenShotMgr] The screen is {width}x{height}, so there is nothing to photograph; no shot is taken.");
            return null;
        }
        var rt = RenderTexture.GetTemporary(width, height, 24);
        List<(SceneObject Obj, int Layer)>? moved = null;
        if (!string.IsNullOrEmpty(cullTag))
        {
            moved = new List<(SceneObject, int)>();
            foreach (var go in SceneObject.FindGameObjectsWithTag(cullTag))
            {
                moved.Add((go, go.Layer));
                go.Layer = layerfortag;
            }
            cullLayer |= 1 << layerfortag;
        }
        try
        {
            foreach (var cam in cameras)
            {
                if (cam == null)
                {
                    Debug.LogError(CameraLostMessage);
                    continue;
                }
                RenderInto(cam, rt, cullLayer);
            }
        }
        finally
        {
            // Put the tagged objects back: leaving them on the shot's layer would hide them from every later frame.
            if (moved != null)
            {
                foreach (var (obj, layer) in moved)
                {
                    if (obj != null)
                    {
                        obj.Layer = layer;
                    }
                }
            }
        }
        return rt;
    }

    /// <summary>Give a shot back to the pool of temporary render targets.</summary>
    public void ReleaseShot(RenderTexture? shot) => RenderTexture.ReleaseTemporary(shot);

    /// <summary>The pixels of a shot as a new texture of its size (rows bottom-up, as every texture keeps them).</summary>
    public static Texture2D ReadShot(RenderTexture shot)
    {
        var texture = new Texture2D(shot.width, shot.height, TextureFormat.RGBA32, false) { Name = "Shot" };
        var previous = RenderTexture.active;
        RenderTexture.active = shot;
        try
        {
            texture.ReadPixels(new Rect(0, 0, shot.width, shot.height), 0, 0);
        }
        finally
        {
            RenderTexture.active = previous;
        }
        texture.Apply();
        return texture;
    }

    private static void RenderInto(Camera cam, RenderTexture rt, int cullLayer)
    {
        var target = cam.targetTexture;
        var mask = cam.cullingMask;
        var background = cam.backgroundColor;
        // The shot stands for the screen, which never shows through: clear to an opaque background as the screen does.
        cam.backgroundColor = new Color(background.r, background.g, background.b, 1f);
        cam.targetTexture = rt;
        RenderTexture.active = rt;
        try
        {
            if (cullLayer != 0)
            {
                cam.cullingMask = mask & ~cullLayer;
            }
            cam.Render();
        }
        finally
        {
            cam.cullingMask = mask;
            cam.backgroundColor = background;
            RenderTexture.active = null;
            cam.targetTexture = target;
        }
    }
}
