using Engine;
using Engine.UI;

namespace Player;

/// <summary>
/// The scene of the sample's "drawing-check" screen (the screen's Lua loads it by name in place of the
/// first scene): it exercises the whole drawing path (a camera, sprites in two sorting orders, a Chinese
/// and a Latin world label, a second camera drawing into a render target without the labels' layer, and
/// a UI canvas with a scaler, an image, a raw image showing that target and a label). The window test
/// checks its pixels at the positions documented here, for a 1280x720 window: camera half-height 5
/// units, so 72 pixels per unit with the origin at the centre.
/// </summary>
public static class DrawingCheckScene
{
    public const string SceneName = "DrawingCheck";

    /// <summary>The texture drawn by the sprites and the UI image (white with a dark 4-pixel border).</summary>
    public const string TextureFile = "Resources/tile.png";

    public static readonly Color Background = new(0.12f, 0.14f, 0.18f, 1f);
    public static readonly Color BackSpriteColor = new(1f, 0.55f, 0f, 1f);
    public static readonly Color FrontSpriteColor = new(0.2f, 0.6f, 1f, 1f);
    public static readonly Color ImageColor = new(0.3f, 0.85f, 0.4f, 1f);
    public static readonly Color TitleColor = new(1f, 0.9f, 0.2f, 1f);

    public static readonly Color MinimapBackground = new(0.05f, 0.05f, 0.08f, 1f);

    /// <summary>The layer of the world labels; the minimap camera leaves it out.</summary>
    public const int LabelLayer = 8;

    /// <summary>Swaps red and blue by the "_Swap" uniform: proves GLSL compilation and material uniforms.</summary>
    public const string SwapShaderSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Swap;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, c.bgr, _Swap), c.a);
        }
        """;

    public const string ChineseLabel = "你好，世界";
    public const string LatinLabel = "Hello, world";
    public const string Title = "Kel 客户端 · 渲染检查";

    /// <summary>
    /// What each part of the picture proves, printed when the scene opens so that a person looking at
    /// the window (or a screenshot) knows what to look for. Places are for a 1280x720 window.
    /// </summary>
    public static readonly IReadOnlyList<string> Legend =
    [
        "orange and blue squares, left of centre: sprites are drawn in sorting order (the blue one, order 1, covers the orange one, order 0) with their texture's dark border",
        "Chinese and Latin labels, right: world text finds a font with Chinese glyphs",
        "green square, bottom left: a UI image is placed and sized by the canvas scaler (24 pixels from the corner)",
        "blue square, bottom centre: an orange-tinted image drawn through the swap shader, so the shader compiled and its _Swap uniform applied (orange comes out as 0 140 255)",
        "dark rectangle, bottom right: a second camera drew into a render target, shown by a raw image, leaving out the labels' layer (no labels inside it)",
        "frame counter, top left: UI text whose glyphs change while running (the glyph atlas grows)",
        "yellow title, top: UI text with Chinese glyphs",
        "console lines \"read back\" and \"blit\": the render target's pixels read back on the CPU (expect 255 140 0 255) and after a shader blit (expect 0 140 255 255)",
    ];

    public static void Build(Scene scene)
    {
        Debug.Log("[DrawingCheck] What each part proves:");
        foreach (var line in Legend)
        {
            Debug.Log("[DrawingCheck]   " + line);
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = Background;

        var texture = Texture2D.LoadFromFile(Path.Combine(AppContext.BaseDirectory, TextureFile));
        var sprite = texture != null ? Sprite.Create(texture, 64f) : null;

        // Two overlapping sprites: the front one has the higher order in layer, so it covers the back one.
        AddSprite("Back Sprite", sprite, new Vector3(-4f, 1.5f, 0f), BackSpriteColor, 0);
        AddSprite("Front Sprite", sprite, new Vector3(-3f, 0.5f, 0f), FrontSpriteColor, 1);

        AddLabel("Chinese Label", ChineseLabel, new Vector3(3f, 2f, 0f), 64f);
        AddLabel("Latin Label", LatinLabel, new Vector3(3f, 0.5f, 0f), 48f);

        // A second camera draws the same view, without the labels' layer, into a render target shown by the UI.
        var minimapObject = new SceneObject("Minimap Camera");
        minimapObject.Transform.position = new Vector3(0, 0, -10);
        var minimap = minimapObject.AddComponent<Camera>();
        minimap.orthographicSize = 5f;
        minimap.depth = -1;
        minimap.backgroundColor = MinimapBackground;
        minimap.cullingMask = ~(1 << LabelLayer);
        minimap.targetTexture = new RenderTexture(256, 144, 0) { Name = "Minimap" };
        var swap = new Material(Shader.CreateFromFragment("DrawingCheck/Swap", SwapShaderSource));
        swap.SetFloat("_Swap", 1f);
        minimapObject.AddComponent<ReadBackCheck>().Swap = swap;

        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;

        var imageObject = new SceneObject("Image", typeof(RectTransform));
        imageObject.Transform.SetParent(canvasObject.Transform, false);
        var imageRect = (RectTransform)imageObject.Transform;
        imageRect.anchorMin = Vector2.zero;
        imageRect.anchorMax = Vector2.zero;
        imageRect.pivot = Vector2.zero;
        imageRect.anchoredPosition = new Vector2(24, 24);
        imageRect.sizeDelta = new Vector2(160, 160);
        var image = imageObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = ImageColor;

        var minimapImageObject = new SceneObject("Minimap", typeof(RectTransform));
        minimapImageObject.Transform.SetParent(canvasObject.Transform, false);
        var minimapRect = (RectTransform)minimapImageObject.Transform;
        minimapRect.anchorMin = new Vector2(1, 0);
        minimapRect.anchorMax = new Vector2(1, 0);
        minimapRect.pivot = new Vector2(1, 0);
        minimapRect.anchoredPosition = new Vector2(-24, 24);
        minimapRect.sizeDelta = new Vector2(256, 144);
        minimapImageObject.AddComponent<RawImage>().texture = minimap.targetTexture;

        // An orange image drawn through the swap shader shows blue-orange reversed: (0, 140, 255).
        var shadedObject = new SceneObject("Shaded Image", typeof(RectTransform));
        shadedObject.Transform.SetParent(canvasObject.Transform, false);
        var shadedRect = (RectTransform)shadedObject.Transform;
        shadedRect.anchorMin = shadedRect.anchorMax = new Vector2(0.5f, 0);
        shadedRect.pivot = new Vector2(0.5f, 0);
        shadedRect.anchoredPosition = new Vector2(0, 24);
        shadedRect.sizeDelta = new Vector2(120, 120);
        var shaded = shadedObject.AddComponent<Image>();
        shaded.sprite = sprite;
        shaded.color = BackSpriteColor;
        shaded.material = swap;

        // A frame counter: new digits appear as frames pass, so the glyph atlas grows while running.
        var counterObject = new SceneObject("Frame Counter", typeof(RectTransform));
        counterObject.Transform.SetParent(canvasObject.Transform, false);
        var counterRect = (RectTransform)counterObject.Transform;
        counterRect.anchorMin = counterRect.anchorMax = new Vector2(0, 1);
        counterRect.pivot = new Vector2(0, 1);
        counterRect.anchoredPosition = new Vector2(24, -100);
        counterRect.sizeDelta = new Vector2(300, 40);
        var counter = counterObject.AddComponent<Text>();
        counter.fontSize = 28;
        counter.color = Color.white;
        counterObject.AddComponent<FrameCounter>();

        var titleObject = new SceneObject("Title", typeof(RectTransform));
        titleObject.Transform.SetParent(canvasObject.Transform, false);
        var titleRect = (RectTransform)titleObject.Transform;
        titleRect.anchorMin = new Vector2(0, 1);
        titleRect.anchorMax = new Vector2(1, 1);
        titleRect.pivot = new Vector2(0.5f, 1);
        titleRect.anchoredPosition = new Vector2(0, -16);
        titleRect.sizeDelta = new Vector2(0, 64);
        var title = titleObject.AddComponent<Text>();
        title.text = Title;
        title.fontSize = 40;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = TitleColor;
    }

    /// <summary>The minimap pixel the read-back check reports: the back sprite, where the front one leaves it uncovered.</summary>
    public static readonly Vector2Int ReadBackPixel = new(62, 102);

    /// <summary>
    /// In the scene's second frame, draws its camera on demand and reads the target's pixels back, as capture code does,
    /// and logs one of them ("[DrawingCheck] read back (x, y): r g b a") for the window test; then blits the
    /// target through the swap shader into a temporary target and logs the same pixel from there
    /// ("[DrawingCheck] blit (x, y): r g b a").
    /// </summary>
    private sealed class ReadBackCheck : Behaviour
    {
        public Material? Swap;
        private int _frames;

        protected override void LateUpdate()
        {
            // The second frame, so that the first has drawn the target once.
            if (++_frames != 2)
            {
                return;
            }
            var camera = GetComponent<Camera>();
            if (camera?.targetTexture is not { } target)
            {
                return;
            }
            camera.Render();
            var copy = new Texture2D(target.width, target.height);
            var previous = RenderTexture.active;
            RenderTexture.active = target;
            copy.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
            RenderTexture.active = previous;
            var p = copy.GetPixel32(ReadBackPixel.x, ReadBackPixel.y);
            Debug.Log($"[DrawingCheck] read back ({ReadBackPixel.x}, {ReadBackPixel.y}): {p.r} {p.g} {p.b} {p.a}");
            if (Swap != null)
            {
                var temp = RenderTexture.GetTemporary(target.width, target.height);
                Graphics.Blit(target, temp, Swap);
                RenderTexture.active = temp;
                copy.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
                RenderTexture.active = previous;
                RenderTexture.ReleaseTemporary(temp);
                p = copy.GetPixel32(ReadBackPixel.x, ReadBackPixel.y);
                Debug.Log($"[DrawingCheck] blit ({ReadBackPixel.x}, {ReadBackPixel.y}): {p.r} {p.g} {p.b} {p.a}");
            }
            Destroy(copy);
        }
    }

    /// <summary>Shows the frame number (deterministic with --fixed-step).</summary>
    private sealed class FrameCounter : Behaviour
    {
        private Text? _text;

        protected override void Start() => _text = GetComponent<Text>();

        protected override void Update()
        {
            if (_text != null)
            {
                _text.text = "第 " + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 帧";
            }
        }
    }

    private static void AddSprite(string name, Sprite? sprite, Vector3 position, Color color, int order)
    {
        var o = new SceneObject(name);
        o.Transform.position = position;
        o.Transform.localScale = new Vector3(2f, 2f, 1f);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.sortingOrder = order;
    }

    private static void AddLabel(string name, string text, Vector3 position, float size)
    {
        var o = new SceneObject(name) { Layer = LabelLayer };
        o.Transform.position = position;
        var label = o.AddComponent<TextMesh>();
        label.text = text;
        label.fontSize = size;
        label.anchor = TextAnchor.MiddleCenter;
        label.color = Color.white;
    }
}
