using Engine.UI;

namespace Engine.Events;

/// <summary>
/// The raycaster of a canvas: every graphic drawn by the canvas in the last frame whose
/// <see cref="Graphic.raycastTarget"/> is set, whose rectangle holds the pointer and whose raycast filters
/// accept it. Later-drawn graphics are on top. Goes on the canvas's object.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>What may block the canvas's graphics from the pointer.</summary>
    public enum BlockingObjects
    {
        None = 0,

        /// <summary>2D colliders nearer to the canvas's camera than the canvas (screen-space-camera canvases).</summary>
        TwoD = 1,
    }

    private Canvas? _canvas;

    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;

    /// <summary>Layers whose colliders can block.</summary>
    public int blockingMask { get; set; } = Physics2D.AllLayers;

    private Canvas? canvas
    {
        get
        {
            if (_canvas is null || _canvas == null)
            {
                _canvas = GetComponent<Canvas>();
            }
            return _canvas;
        }
    }

    public override bool isUI => true;

    public override float priority => canvas is { } c ? c.sortingOrder : 0f;

    /// <summary>
    /// The camera the canvas is seen through: a screen-space-camera canvas's active camera, a world-space
    /// canvas's camera or else the main camera; null for overlays.
    /// </summary>
    public override Camera? eventCamera => canvas?.EventCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.IsActiveAndEnabled)
        {
            return;
        }
        var point = eventData.position;
        var camera = eventCamera;
        if (c.renderMode == RenderMode.WorldSpace && camera is null)
        {
            return;
        }
        if (camera is not null && !camera.pixelRect.Contains(point))
        {
            return;
        }
        var blockDistance = float.PositiveInfinity;
        if (blockingObjects == BlockingObjects.TwoD && camera is not null
            && Physics2DRaycaster.Nearest(camera, point, blockingMask & camera.cullingMask, out var block))
        {
            blockDistance = block.distance;
        }
        var graphics = c.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g is null || g == null || !g.raycastTarget || g.depth < 0 || !g.Raycast(point, camera))
            {
                continue;
            }
            var worldPosition = new Vector3(point.x, point.y, 0);
            var distance = 0f;
            if (camera is not null)
            {
                RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform, point, camera, out worldPosition);
                // A world-space canvas lies wherever its transform puts it; a camera canvas at its plane.
                distance = c.renderMode == RenderMode.WorldSpace ? camera.WorldToScreenPoint(worldPosition).z : c.planeDistance;
            }
            if (distance > blockDistance)
            {
                continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.SceneObject,
                module = this,
                distance = distance,
                depth = g.depth,
                sortingOrder = c.sortingOrder,
                screenPosition = point,
                worldPosition = worldPosition,
                index = resultAppendList.Count,
            });
        }
    }
}
