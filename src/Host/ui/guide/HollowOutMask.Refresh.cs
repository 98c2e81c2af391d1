/*
 * Turns the current target into the hole rectangle, in the overlay's local space, that the mesh
 * code draws. RefreshView is the entry and does nothing unless canRefresh is set; it measures a UI
 * target directly and leaves map-scene targets, or forced ones, to SceneHole. SceneHole projects
 * the target's bounds through the scene camera, maps the result into UI space, and also stores the
 * screen rectangle that the click test reads. The finished corners go through SetTargetRect, which
 * requests a mesh rebuild only when they changed.
 */
using Engine;

namespace ZU;

// Where the hole is: from a UI target's rectangle, or from a map-scene target's bounds seen by the two cameras.
public partial class HollowOutMask
{
    /// <summary>Recomputes the hole from the target, once per pending refresh (<see cref="Init"/>, <see cref="UpdateFocusTarget"/>).</summary>
    public void RefreshView()
    {
        if (!canRefresh)
        {
            return;
        }
        // Cleared before the work starts, so a refresh that ends early is not retried until Init
        // or UpdateFocusTarget sets the flag again.
        canRefresh = false;
        var overlay = cacheTrans is { } own && own != null ? own : rectTransform;
        if (!EngineObject.IsAlive(focusTarget))
        {
            SetTargetRect(Vector3.zero, Vector3.zero);
            // SetTargetRect returns early when the corners were already zero, so the rebuild is
            // requested here as well.
            SetVerticesDirty();
            UseFrameTexture();
            return;
        }
        Bounds hole;
        if (focusTarget.Transform is RectTransform targetRect && !forceSceneCamera)
        {
            if (isCircleMask && tempRect is { } circle && circle != null)
            {
                // Only the position is taken from the target; the circle keeps its own size, which
                // becomes the hole's size.
                circle.position = targetRect.position;
                hole = CalculateRelativeRectTransformBounds(overlay, circle);
            }
            else
            {
                if (isCircleMask)
                {
                    Debug.LogWarning("[HollowOutMask] a circle hole needs tempRect; the hole follows the target's rectangle");
                }
                hole = CalculateRelativeRectTransformBounds(overlay, targetRect);
            }
        }
        else if (!SceneHole(overlay, out hole))
        {
            // SceneHole has already logged a warning and zeroed the rectangle.
            return;
        }
        if (!IsFinite(hole.min) || !IsFinite(hole.max))
        {
            Debug.LogWarning($"[HollowOutMask] the hole around \"{focusTarget.Name}\" is not a number; the overlay shows no hole");
            hole = new Bounds(Vector3.zero, Vector3.zero);
        }
        SetTargetRect(hole.min, hole.max);
        UseFrameTexture();
    }

    /// <summary>The screen position of the target: the middle of its screen rectangle, or a UI target's own position.</summary>
    public Vector3 GetFocusTargetScreenPos()
    {
        if (!EngineObject.IsAlive(focusTarget) || focusTarget.Transform is not RectTransform || forceSceneCamera)
        {
            // Uses the corners stored by the last SceneHole run: (100, 200) and (300, 400) give
            // (200, 300).
            return (focusTargetScreenMin + focusTargetScreenMax) * 0.5f;
        }
        return RectTransformUtility.WorldToScreenPoint(uiCamera, focusTarget.Transform.position);
    }

    /// <summary>
    /// Returns false only after clearing the hole itself, so the caller must not use the out value
    /// then.
    /// </summary>
    private bool SceneHole(RectTransform overlay, out Bounds hole)
    {
        hole = default;
        var target = focusTarget!;
        var camera = sceneCamera is { } sc && sc != null ? sc : Camera.main;
        if (camera is null || camera == null)
        {
            Debug.LogWarning($"[HollowOutMask] no scene camera to place the hole around \"{target.Name}\"; the overlay shows no hole");
            SetTargetRect(Vector3.zero, Vector3.zero);
            return false;
        }
        var bounds = TargetBounds(target, out var owner);
        // Viewport coordinates are fractions of a camera's view, which lets a position pass from
        // the scene camera to the UI camera: 0.5 is the middle in both.
        var vMin = camera.WorldToViewportPoint(bounds.min);
        var vMax = camera.WorldToViewportPoint(bounds.max);
        // Stored before the shape is chosen, so the click test uses the bounds' rectangle for
        // circle holes too.
        focusTargetScreenMin = ViewportToScreen(vMin);
        focusTargetScreenMax = ViewportToScreen(vMax);
        if (!isCircleMask)
        {
            var min = overlay.InverseTransformPoint(ViewportToUiWorld(vMin));
            var max = overlay.InverseTransformPoint(ViewportToUiWorld(vMax));
            if (boneSizeWithFrameAugmenter)
            {
                // Comes on top of the margin added when drawing: with 25 for both, each side moves
                // out by 50 in total.
                min -= FrameMargin;
                max += FrameMargin;
            }
            hole = new Bounds((min + max) * 0.5f, Vector3.zero);
            hole.SetMinMax(min, max);
            return true;
        }
        if (tempRect is not { } circle || circle == null)
        {
            Debug.LogWarning($"[HollowOutMask] a circle hole needs tempRect; the overlay shows no hole around \"{target.Name}\"");
            SetTargetRect(Vector3.zero, Vector3.zero);
            return false;
        }
        if (useBoundsForMaskCenter)
        {
            var centre = (focusTargetScreenMin + focusTargetScreenMax) * 0.5f;
            var root = guideRootRect is { } g && g != null ? g : overlay;
            // The point is relative to root's pivot, while anchoredPosition is relative to the
            // circle's anchors, so the two agree when the circle is root's child and anchored at
            // that pivot.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(centre.x, centre.y), uiCamera, out var local);
            circle.anchoredPosition = local;
        }
        else
        {
            // The owner is the object carrying the measured component, which may be a child of the
            // target.
            circle.position = ViewportToUiWorld(camera.WorldToViewportPoint(owner.position));
        }
        hole = CalculateRelativeRectTransformBounds(overlay, circle);
        return true;
    }

    /// <summary>World bounds of the first renderer, else 2D collider, else 3D collider; else a 6 x 6 box around the target.</summary>
    private static Bounds TargetBounds(SceneObject target, out Transform owner)
    {
        if (target.GetComponentInChildren<Renderer>() is { } r)
        {
            owner = r.Transform;
            return r.bounds;
        }
        if (target.GetComponentInChildren<Collider2D>() is { } c2)
        {
            owner = c2.Transform;
            return c2.bounds;
        }
        // Only box colliders count here; a target with another 3D collider shape gets the fallback
        // box.
        if (target.GetComponentInChildren<BoxCollider>() is { } c3)
        {
            owner = c3.Transform;
            return c3.bounds;
        }
        Debug.LogWarning("Can not get any bounds from target,the target is " + target.Name);
        owner = target.Transform;
        var p = target.Transform.position;
        var b = new Bounds(Vector3.zero, Vector3.zero);
        // The box is flat at z = 0 whatever the target's depth: a target at (10, 5, 7) gives (7,
        // 2, 0) to (13, 8, 0).
        b.SetMinMax(new Vector3(p.x - 3, p.y - 3, 0), new Vector3(p.x + 3, p.y + 3, 0));
        return b;
    }

    private Vector3 ViewportToScreen(Vector3 viewport)
    {
        if (uiCamera is { } c && c != null)
        {
            return c.ViewportToScreenPoint(viewport);
        }
        // Without a UI camera the fraction is scaled by the screen size: 0.25 on a 1920 pixel wide
        // screen gives x = 480.
        return new Vector3(viewport.x * Screen.width, viewport.y * Screen.height, 0);
    }

    // An overlay canvas's world units are screen pixels.
    private Vector3 ViewportToUiWorld(Vector3 viewport)
    {
        if (uiCamera is { } c && c != null)
        {
            // The z passed on is the depth measured from the scene camera, used here as the
            // distance from the UI camera.
            return c.ViewportToWorldPoint(viewport);
        }
        return new Vector3(viewport.x * Screen.width, viewport.y * Screen.height, 0);
    }

    private void UseFrameTexture()
    {
        if (baseSprite is not { } sprite || sprite == null || sprite.texture == null)
        {
            return;
        }
        if (!_ownMaterial)
        {
            // A private copy, so setting the frame texture never changes a material other graphics share.
            material = new Material(material is { } m && m != null ? m : defaultGraphicMaterial);
            // Later refreshes then reuse this copy and only set its texture, instead of creating a
            // material each time.
            _ownMaterial = true;
        }
        material!.SetTexture("_MainTex", sprite.texture);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
