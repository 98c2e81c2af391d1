namespace Engine.Events;

/// <summary>
/// The raycaster of a camera for scene objects: the 2D colliders on layers the camera draws (and in
/// <see cref="eventMask"/>) that hold the point where the pointer's ray meets their plane. Ordered by the
/// sorting layer and order of a renderer on the same object, then nearest first. Goes on the camera's object.
/// </summary>
public sealed class Physics2DRaycaster : BaseRaycaster
{
    private Camera? _camera;

    /// <summary>Layers the raycaster sees (within the camera's culling mask).</summary>
    public int eventMask { get; set; } = Physics2D.AllLayers;

    public override Camera? eventCamera
    {
        get
        {
            if (_camera is null || _camera == null)
            {
                _camera = GetComponent<Camera>();
            }
            return _camera;
        }
    }

    public override float priority => eventCamera is { } c ? c.depth : 0f;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var camera = eventCamera;
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            return;
        }
        var point = eventData.position;
        if (!camera.pixelRect.Contains(point))
        {
            return;
        }
        RaycastColliders(camera, point, camera.cullingMask & eventMask, this, resultAppendList);
    }

    /// <summary>Add every collider under <paramref name="screenPoint"/> seen through <paramref name="camera"/>.</summary>
    internal static void RaycastColliders(Camera camera, Vector2 screenPoint, int mask, BaseRaycaster? module, List<RaycastResult> results)
    {
        var (near, far) = Segment(camera, screenPoint);
        var colliders = Collider2D.Registered;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (TryResult(colliders[i], camera, screenPoint, mask, near, far, results.Count, out var r))
            {
                r.module = module;
                results.Add(r);
            }
        }
    }

    /// <summary>The top collider under the point (by the same order as the event system's), if any.</summary>
    internal static bool Nearest(Camera camera, Vector2 screenPoint, int mask, out RaycastResult best)
    {
        best = default;
        var found = false;
        var (near, far) = Segment(camera, screenPoint);
        var colliders = Collider2D.Registered;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (TryResult(colliders[i], camera, screenPoint, mask, near, far, i, out var r)
                && (!found || RaycastOrder.CompareSameModule(r, best) < 0))
            {
                best = r;
                found = true;
            }
        }
        return found;
    }

    // The pointer's segment through the camera, from its near to its far plane, in world space.
    private static (Vector3 Near, Vector3 Far) Segment(Camera camera, Vector2 screenPoint) =>
        (camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, camera.nearClipPlane)),
         camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, camera.farClipPlane)));

    // The hit of one collider, with the sorting data of its renderer, when it is live, in the mask and under the point.
    private static bool TryResult(Collider2D c, Camera camera, Vector2 screenPoint, int mask, Vector3 near, Vector3 far, int index, out RaycastResult result)
    {
        result = default;
        if (!c.IsActiveAndEnabled || !Physics2D.InMask(c, mask) || !Hit(c, near, far, camera.nearClipPlane, camera.farClipPlane, out var world, out var distance))
        {
            return false;
        }
        var renderer = c.GetComponent<Renderer>();
        result = new RaycastResult
        {
            gameObject = c.SceneObject,
            distance = distance,
            sortingLayer = renderer is null ? 0 : SortingLayer.GetLayerValueFromID(renderer.sortingLayerID),
            sortingOrder = renderer is null ? 0 : renderer.sortingOrder,
            worldPosition = world,
            screenPosition = screenPoint,
            index = index,
        };
        return true;
    }

    // Where the segment near → far crosses the collider's plane (z of its transform), and whether the shape holds it there.
    private static bool Hit(Collider2D c, Vector3 near, Vector3 far, float nearDistance, float farDistance, out Vector3 world, out float distance)
    {
        world = default;
        distance = 0f;
        // A ray along z (an unturned orthographic camera) meets every plane at the same x and y: test the
        // shape first and place the hit only for the few that hold the point.
        var alongZ = near.x == far.x && near.y == far.y;
        if (alongZ && !c.OverlapPoint(new Vector2(near.x, near.y)))
        {
            return false;
        }
        var z = c.Transform.position.z;
        var dz = far.z - near.z;
        var t = 0f;
        if (MathF.Abs(dz) >= 1e-9f)
        {
            t = (z - near.z) / dz;
            if (t < 0f || t > 1f)
            {
                return false;
            }
        }
        world = near + ((far - near) * t);
        distance = nearDistance + ((farDistance - nearDistance) * t);
        return alongZ || c.OverlapPoint(new Vector2(world.x, world.y));
    }
}
