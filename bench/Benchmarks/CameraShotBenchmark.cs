/*
 * Compares two ways of turning the same sprite scene into JPEG bytes in a real window. Setup
 * builds the camera and sprites and steps the loop; the baseline then copies the screen's pixels
 * through raylib, while the other benchmark goes through ScreenShotMgr. Both encode with
 * EncodeToJPG, so the difference lies in how the pixels are obtained. Both also destroy their
 * texture before returning, so repeated calls do not pile them up.
 */
using System.Runtime.InteropServices;
using Engine.RaylibBackend;
using Raylib_cs;
using Texture2D = Engine.Texture2D;

namespace Benchmarks;

/// <summary>
/// The error report's screenshot in a real window (run under a display, e.g. xvfb-run): <c>CameraShot</c> of a
/// 1280 x 720 scene of 2,000 sprites into a pooled target, read back and encoded as JPEG, against raylib's own
/// read-back of the same picture from the screen followed by the same encoder (baseline). Goal: at most 1.5x.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
public class CameraShotBenchmark
{
    private GameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new GameLoop(new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, Title = "CameraShot benchmark", TargetFps = 0, Resizable = false }),
            new GameLoopOptions { HookAssemblies = [], LoadFirstScene = false });
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 5;
        var texture = new Texture2D(16, 16);
        var px = new Color32[256];
        for (var i = 0; i < px.Length; i++)
        {
            px[i] = (i / 16 + i % 16) % 2 == 0 ? new Color32(240, 230, 200, 255) : new Color32(20, 60, 90, 255);
        }
        texture.SetPixels32(px);
        texture.Apply();
        var sprite = Sprite.Create(texture, 16f);
        // The fixed seed puts the sprites at the same places in each run. Next excludes its upper
        // bound, so X runs from -9.0 to 8.9 and Y from -5.0 to 4.9.
        var random = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.position = new Vector3(random.Next(-90, 90) / 10f, random.Next(-50, 50) / 10f, 0);
            o.Transform.localScale = new Vector3(0.4f, 0.4f, 1);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
        }
        _loop.Start();
        // The baseline reads the screen without drawing, so a picture has to be there before
        // measuring starts.
        for (var i = 0; i < 3; i++)
        {
            _loop.StepFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ScreenShotMgr.Instance.Release();
        _loop.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RaylibScreenReadBackAndJpeg()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Four bytes per pixel, as in raylib's screen image: 1280 x 720 takes 3,686,400 bytes.
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe
            {
                Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            }
            var texture = new Texture2D(image.Width, image.Height);
            texture.LoadRawTextureData(bytes);
            var jpg = texture.EncodeToJPG();
            EngineObject.DestroyImmediate(texture);
            return jpg.Length;
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even if encoding throws.
            Raylib.UnloadImage(image);
        }
    }

    [Benchmark]
    public int CameraShotAndJpeg()
    {
        var mgr = ScreenShotMgr.Instance;
        var shot = mgr.CameraShot(null, 0)!;
        var texture = ScreenShotMgr.ReadShot(shot);
        var jpg = texture.EncodeToJPG();
        EngineObject.DestroyImmediate(texture);
        mgr.ReleaseShot(shot);
        return jpg.Length;
    }
}
