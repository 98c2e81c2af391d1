using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// The tutorial guide's dimming overlay: a UI graphic that covers its rectangle in its colour except for a hole
/// around one target (a UI element or a map-scene object), framed by a nine-sliced frame sprite. As a raycast filter
/// it tells the Lua guide whether a click landed inside the hole (<see cref="clickEvent"/>) or outside it
/// (<see cref="clickMaskEvent"/>); a visible overlay swallows every pointer, an invisible one lets every pointer through.
/// The Lua guide code calls <see cref="Init"/> with the target and <see cref="UpdateFocusTarget"/> when it moves.
/// </summary>
public partial class HollowOutMask : Graphic, ICanvasRaycastFilter
{
    /// <summary>Take the frame widths from the frame sprite's border instead of <see cref="spriteBorder"/>.</summary>
    public bool useSpirteBorder;

    /// <summary>Frame width on all four sides when <see cref="useSpirteBorder"/> is false.</summary>
    public float spriteBorder = 2f;

    /// <summary>The target rectangle in the overlay's local space; both zero means there is no hole.</summary>
    public Vector3 focusTargetMin;

    /// <inheritdoc cref="focusTargetMin"/>
    public Vector3 focusTargetMax;

    /// <summary>The frame sprite (its centre is normally transparent).</summary>
    public Sprite? baseSprite;

    /// <summary>Margin added on each side of the target rectangle when the hole is drawn.</summary>
    public int frameAugmenterX = 25;

    /// <inheritdoc cref="frameAugmenterX"/>
    public int frameAugmenterY = 25;

    /// <summary>Also add the margin when a map-scene target's rectangle is computed.</summary>
    public bool boneSizeWithFrameAugmenter;

    /// <summary>The highlighted target.</summary>
    public SceneObject? focusTarget;

    /// <summary>The camera of the map scene.</summary>
    public Camera? sceneCamera;

    /// <summary>The camera of the UI (null: an overlay canvas, whose world units are screen pixels).</summary>
    public Camera? uiCamera;

    /// <summary>Whether the overlay is visible and swallows the pointer.</summary>
    public bool showMask = true;

    /// <summary>Treat the target as a map-scene object even if it is a UI element.</summary>
    public bool forceSceneCamera;

    /// <summary>Auxiliary rectangle for circle holes: its size is the hole's size.</summary>
    public RectTransform? tempRect;

    /// <summary>The parent's UI rectangle (set by <see cref="Init"/>).</summary>
    public RectTransform? guideRootRect;

    /// <summary>Circle hole on a map-scene target: centre it on the target's bounds rather than on its position.</summary>
    public bool useBoundsForMaskCenter = true;

    /// <summary>Circle hole: size from <see cref="tempRect"/>, centred on the target.</summary>
    public bool isCircleMask;

    /// <summary>The last world position seen by <see cref="UpdateFocusTarget"/>.</summary>
    public Vector3 focusTargetPos = new(float.MaxValue, float.MaxValue, float.MaxValue);

    /// <summary>Screen rectangle of a map-scene target, used by the click test.</summary>
    public Vector3 focusTargetScreenMin;

    /// <inheritdoc cref="focusTargetScreenMin"/>
    public Vector3 focusTargetScreenMax;

    /// <summary>A refresh is pending.</summary>
    public bool canRefresh = true;

    /// <summary>The overlay's own UI rectangle (set by <see cref="Init"/>).</summary>
    public RectTransform? cacheTrans;

    // (frameAugmenterX, frameAugmenterY, 0), taken on first use.
    private Vector3 _frameMargin = new(float.MaxValue, float.MaxValue, 0);
    private bool _ownMaterial;

    /// <summary>Raised when a click test finds the pointer inside the hole.</summary>
    public event Action? clickEvent;

    /// <summary>Raised when a click test finds the pointer outside the hole.</summary>
    public event Action? clickMaskEvent;

    /// <summary>The frame sprite's texture; else the material's main texture; else plain white.</summary>
    public override Texture? mainTexture
    {
        get
        {
            if (baseSprite is { } s && s != null && s.texture != null)
            {
                return s.texture;
            }
            if (material is { } m && m != null && m.mainTexture is { } t && t != null)
            {
                return t;
            }
            return Texture2D.whiteTexture;
        }
    }

    /// <summary>Sets the overlay up for <paramref name="target"/> and refreshes the hole.</summary>
    public void Init(SceneObject? target, Camera? uiCameraParam, Camera? sceneCameraParam, bool forceSceneCameraParam, bool isShowMask, Sprite? sprite, bool isCircleMaskParam)
    {
        if (EngineObject.IsAlive(target))
        {
            Debug.Log("HollowOutMask init:" + target.Name);
        }
        else
        {
            Debug.LogError("HollowOutMask init error,the target is null");
        }
        showMask = isShowMask;
        if (sprite is not null && sprite != null)
        {
            baseSprite = sprite;
        }
        focusTarget = target;
        uiCamera = uiCameraParam;
        sceneCamera = sceneCameraParam;
        forceSceneCamera = forceSceneCameraParam;
        isCircleMask = isCircleMaskParam;
        canRefresh = true;
        cacheTrans = rectTransform;
        guideRootRect = Transform.parent as RectTransform;
        var c = color;
        c.a = isShowMask ? 1f : 0f;
        color = c;
        RefreshView();
    }

    /// <summary>Notes the target's world position and recomputes the hole once.</summary>
    public void UpdateFocusTarget()
    {
        if (!EngineObject.IsAlive(focusTarget))
        {
            return;
        }
        focusTargetPos = focusTarget.Transform.position;
        canRefresh = true;
        RefreshView();
    }

    /// <summary>Stores the hole rectangle and asks for a rebuild, unless both corners are unchanged.</summary>
    public void SetTargetRect(Vector3 tarMin, Vector3 tarMax)
    {
        if (tarMin == focusTargetMin && tarMax == focusTargetMax)
        {
            return;
        }
        focusTargetMin = tarMin;
        focusTargetMax = tarMax;
        SetVerticesDirty();
    }

    /// <summary>
    /// The axis-aligned box, in <paramref name="root"/>'s local space, of <paramref name="child"/>'s four world corners;
    /// an empty box at the origin when the child is not a UI rectangle.
    /// </summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        if (child is not RectTransform rect || root is null || root == null)
        {
            return new Bounds(Vector3.zero, Vector3.zero);
        }
        var corners = Corners;
        rect.GetWorldCorners(corners);
        var first = root.InverseTransformPoint(corners[0]);
        var b = new Bounds(first, Vector3.zero);
        for (var i = 1; i < 4; i++)
        {
            b.Encapsulate(root.InverseTransformPoint(corners[i]));
        }
        return b;
    }

    // Main thread only, like every graphic: one buffer for the corner queries.
    private static readonly Vector3[] Corners = new Vector3[4];

    private Vector3 FrameMargin
    {
        get
        {
            if (_frameMargin.x == float.MaxValue)
            {
                _frameMargin = new Vector3(frameAugmenterX, frameAugmenterY, 0);
            }
            return _frameMargin;
        }
    }
}
