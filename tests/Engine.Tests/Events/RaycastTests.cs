/*
 * Checks which object wins when graphics, canvases and colliders compete for one screen point, and
 * what the raycast reports about the hit. Most cases build a small scene, step once so it is in
 * place, then queue pointer input and step again. The result is read from the shared event log,
 * from the stored pointer data, or from a raycast called directly without input.
 */
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>Which object the event system finds under the pointer.</summary>
public sealed class RaycastTests : IDisposable
{
    private readonly EventScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A value added here needs its own branch in the switch below. Without one the scene stays
    /// empty and the press hits nothing, which would pass unnoticed if "nothing" were the expected
    /// name.
    /// </summary>
    public enum Setup
    {
        LaterSiblingOnTop,
        TopIgnoresRaycasts,
        TopFilterRefuses,
        TopDisabled,
        ParentFilterRefuses,
        UiAboveCollider,
        ColliderWhereNoUi,
        HigherSortingOrderOnTop,
        SortingLayerBeatsOrder,
        ColliderOnOtherLayerUnseen,
        HigherCanvasOnTop,
        CameraCanvasBlockedByNearerCollider,
        CameraCanvasNotBlockingByDefault,
    }

    [Theory]
    [InlineData(Setup.LaterSiblingOnTop, "top")]
    [InlineData(Setup.TopIgnoresRaycasts, "below")]
    [InlineData(Setup.TopFilterRefuses, "below")]
    [InlineData(Setup.TopDisabled, "below")]
    [InlineData(Setup.ParentFilterRefuses, "below")]
    [InlineData(Setup.UiAboveCollider, "below")]
    [InlineData(Setup.ColliderWhereNoUi, "crate")]
    [InlineData(Setup.HigherSortingOrderOnTop, "front")]
    [InlineData(Setup.SortingLayerBeatsOrder, "back")]
    [InlineData(Setup.ColliderOnOtherLayerUnseen, "nothing")]
    [InlineData(Setup.HigherCanvasOnTop, "popup")]
    [InlineData(Setup.CameraCanvasBlockedByNearerCollider, "crate")]
    [InlineData(Setup.CameraCanvasNotBlockingByDefault, "below")]
    public void The_press_goes_to(Setup setup, string expected)
    {
        // The graphics sit at screen (100..300, 100..200); the colliders at the world origin = screen (400, 300).
        var point = new Vector2(150, 150);
        switch (setup)
        {
            case Setup.LaterSiblingOnTop:
                _s.Box("below", 100, 100, 200, 100);
                _s.Box("top", 100, 100, 200, 100);
                break;
            case Setup.TopIgnoresRaycasts:
                _s.Box("below", 100, 100, 200, 100);
                // The graphic stays visible and on top but takes no raycasts, so the press falls
                // through to the sibling behind it.
                _s.Box("top", 100, 100, 200, 100).raycastTarget = false;
                break;
            case Setup.TopFilterRefuses:
                _s.Box("below", 100, 100, 200, 100);
                _s.Box("top", 100, 100, 200, 100).SceneObject.AddComponent<RefuseAll>();
                break;
            case Setup.TopDisabled:
                _s.Box("below", 100, 100, 200, 100);
                _s.Box("top", 100, 100, 200, 100).SceneObject.SetActive(false);
                break;
            case Setup.ParentFilterRefuses:
                _s.Box("below", 100, 100, 200, 100);
                var frame = new SceneObject("frame", typeof(RectTransform));
                frame.Transform.SetParent(_s.CanvasObject.Transform, false);
                var frameRect = (RectTransform)frame.Transform;
                // With anchors and pivot at the lower left corner and the size of the screen, the
                // frame leaves the child's coordinates equal to screen pixels.
                frameRect.anchorMin = frameRect.anchorMax = frameRect.pivot = Vector2.zero;
                frameRect.sizeDelta = new Vector2(800, 600);
                // The frame has no graphic of its own; its filter must refuse on behalf of the
                // child, which is otherwise the topmost graphic.
                frame.AddComponent<RefuseAll>();
                _s.Box("top", 100, 100, 200, 100, frame);
                break;
            case Setup.UiAboveCollider:
                // Box and crate (340..460 by 240..360 pixels) are both under the point, so only
                // the order between UI and scene decides.
                _s.Box("below", 350, 250, 100, 100);
                _s.Collider("crate", 0, 0, 2, 2);
                point = new Vector2(400, 300);
                break;
            case Setup.ColliderWhereNoUi:
                _s.Box("below", 100, 100, 200, 100);
                _s.Collider("crate", 0, 0, 2, 2);
                point = new Vector2(400, 300);
                break;
            case Setup.HigherSortingOrderOnTop:
                // Both colliders share place and size, which leaves the sorting order as the only
                // difference.
                _s.Collider("back", 0, 0, 2, 2).SceneObject.AddComponent<SpriteRenderer>().sortingOrder = 1;
                _s.Collider("front", 0, 0, 2, 2).SceneObject.AddComponent<SpriteRenderer>().sortingOrder = 2;
                point = new Vector2(400, 300);
                break;
            case Setup.SortingLayerBeatsOrder:
                var layer = SortingLayer.Add("Top");
                var back = _s.Collider("back", 0, 0, 2, 2).SceneObject.AddComponent<SpriteRenderer>();
                // Only the layer speaks for this one: the other has order 5 but stays on the
                // default layer, so the layer must be compared before the order.
                back.sortingLayerID = layer;
                _s.Collider("front", 0, 0, 2, 2).SceneObject.AddComponent<SpriteRenderer>().sortingOrder = 5;
                point = new Vector2(400, 300);
                break;
            case Setup.ColliderOnOtherLayerUnseen:
                // The mask is 1, layer 0 alone. The crate's layer 5 has bit 32, and 32 & 1 is 0,
                // so the camera's raycaster must skip it.
                _s.Camera.cullingMask = 1 << 0;
                _s.Collider("crate", 0, 0, 2, 2).SceneObject.Layer = 5;
                point = new Vector2(400, 300);
                break;
            case Setup.HigherCanvasOnTop:
                var popupCanvas = new SceneObject("PopupCanvas", typeof(RectTransform));
                popupCanvas.AddComponent<Canvas>().sortingOrder = 10;
                popupCanvas.AddComponent<GraphicRaycaster>();
                var popup = _s.Box("popup", 100, 100, 200, 100);
                // Passing false keeps the local placement, so the popup covers the same pixels
                // under its new canvas. It is created before the other box, so creation order
                // cannot be what puts it on top.
                popup.Transform.SetParent(popupCanvas.Transform, false);
                _s.Box("below", 100, 100, 200, 100);
                break;
            case Setup.CameraCanvasBlockedByNearerCollider:
            case Setup.CameraCanvasNotBlockingByDefault:
                // The canvas stands 100 units in front of the camera; the crate 10.
                _s.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
                _s.Canvas.worldCamera = _s.Camera;
                // This setting is all that separates the two cases. With it the nearer crate takes
                // the press; without it the graphic wins although it stands further away.
                if (setup == Setup.CameraCanvasBlockedByNearerCollider)
                {
                    _s.CanvasObject.GetComponent<GraphicRaycaster>()!.blockingObjects = GraphicRaycaster.BlockingObjects.TwoD;
                }
                _s.Box("below", 350, 250, 100, 100);
                _s.Collider("crate", 0, 0, 2, 2);
                point = new Vector2(400, 300);
                break;
        }
        _s.Step();
        _s.In.MoveMouse(point.x, point.y);
        // Move and click fall in one frame, so the hit must be found at the new position before
        // the press is handed out.
        _s.In.Click(0);
        _s.Step();
        // Cutting the 5 characters of ".down" leaves the name: "crate.down" becomes "crate". The
        // whole list is compared, so a second object that also got the press would fail the test.
        var pressed = _s.Log.Where(e => e.EndsWith(".down", StringComparison.Ordinal)).Select(e => e[..^5]).ToList();
        Assert.Equal(expected == "nothing" ? [] : new[] { expected }, pressed);
    }

    [Fact]
    public void A_scene_press_carries_the_camera_and_the_world_point()
    {
        _s.Collider("crate", 1, 1, 2, 2);
        _s.Step();
        // The crate covers 0..2 on both axes, and this point is away from its centre (1, 1), so
        // the object's own position cannot pass for the hit point. At 60 pixels per unit it is
        // screen (490, 330).
        var at = _s.Screen(1.5f, 0.5f);
        _s.In.MoveMouse(at.x, at.y);
        // The button is not released, so the data is read while the press is still going on.
        _s.In.PressMouse(0);
        _s.Step();
        var data = _s.System.GetPointerData(PointerEventData.MouseLeftId)!;
        Assert.Same(_s.Camera, data.pressEventCamera);
        Assert.Equal(1.5f, data.pointerPressRaycast.worldPosition.x, 3);
        Assert.Equal(0.5f, data.pointerPressRaycast.worldPosition.y, 3);
        Assert.Equal("crate", data.pointerPress!.Name);
    }

    [Fact]
    public void A_perspective_camera_hits_colliders_where_its_ray_meets_their_plane()
    {
        _s.Camera.orthographic = false;
        _s.Collider("crate", 2, 1, 1, 1);
        // Straight behind the crate in x and y but 10 units further: the ray passes beside it.
        _s.Collider("decoy", 2, 1, 1, 1).Transform.position = new Vector3(2, 1, 10);
        _s.Step();
        var at = _s.Camera.WorldToScreenPoint(new Vector3(2, 1, 0));
        // The event data is made by hand and given to the raycast directly, so neither input nor a
        // press takes part.
        var data = new PointerEventData(_s.System) { position = new Vector2(at.x, at.y) };
        var results = new List<RaycastResult>();
        _s.System.RaycastAll(data, results);
        // The ray runs from (0, 0, -10) through (2, 1, 0) and reaches (4, 2) at the decoy's depth,
        // while the decoy spans only 1.5..2.5 by 0.5..1.5.
        var hit = Assert.Single(results);
        Assert.Equal("crate", hit.gameObject!.Name);
        // The distance is the depth along the view axis. The slanted path to the hit would be the
        // root of 4 + 1 + 100, about 10.25.
        Assert.Equal(10f, hit.distance, 2);
        Assert.Equal(2f, hit.worldPosition.x, 3);
        Assert.Equal(1f, hit.worldPosition.y, 3);
    }

    [Theory]
    [InlineData(150, 150, -1, true)] // on a graphic that takes raycasts
    [InlineData(350, 150, -1, false)] // on a graphic that does not
    [InlineData(600, 500, -1, false)] // on the empty canvas
    [InlineData(150, 150, 7, true)] // a finger on the graphic
    [InlineData(150, 150, 8, false)] // a finger that is not down
    public void Pointer_over_UI(float x, float y, int pointerId, bool expected)
    {
        _s.Box("button", 100, 100, 200, 100);
        _s.Box("label", 320, 100, 100, 100).raycastTarget = false;
        _s.Step();
        if (pointerId >= 0)
        {
            // Finger 7 goes down whichever id is asked about. In the last case it rests on the
            // button, yet the query for finger 8 must answer false.
            _s.In.TouchDown(7, x, y);
        }
        else
        {
            _s.In.MoveMouse(x, y);
        }
        _s.Step();
        Assert.Equal(expected, _s.System.IsPointerOverUI(pointerId));
    }
}
