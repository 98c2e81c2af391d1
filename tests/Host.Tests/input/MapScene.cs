using Engine;
using Engine.Events;
using Host.Tests.Support;

namespace Host.Tests.Input;

/// <summary>
/// An 800x600 headless map: an event system, an orthographic main camera (60 pixels per world unit, the
/// origin at screen (400, 300)) with a 2D raycaster, and a 4x4 building at the origin with a sprite.
/// </summary>
internal sealed class MapScene : IDisposable
{
    public MapScene()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        cam.AddComponent<Physics2DRaycaster>();
        Building = new SceneObject("building");
        Building.AddComponent<BoxCollider2D>().size = new Vector2(4, 4);
        Sprite = Building.AddComponent<SpriteRenderer>();
        Sprite.color = Authored;
        Loop.Step();
    }

    public static readonly Color Authored = new(1f, 0.5f, 0.25f, 1f);

    public HeadlessLoop Loop { get; } = HeadlessLoop.Running(800, 600);
    public Camera Camera { get; }
    public SceneObject Building { get; }
    public SpriteRenderer Sprite { get; }
    public ScriptedInput In => Loop.Input;

    public void Step(int frames = 1) => Loop.Step(frames);

    public void Dispose() => Loop.Dispose();
}
