using Engine;
using Engine.Events;

namespace ZU;

/// <summary>
/// Lets the player drag an object (or another transform) across the world with the mouse or a finger,
/// optionally on one axis only or against the pointer, through the main camera. A release without a drag
/// calls <see cref="upAction"/>. A movement with no horizontal part is not a drag (a tap that slid
/// vertically still counts as a tap), and without a main camera nothing moves.
/// </summary>
public sealed class Drag2D : Behaviour, IColliderMouseHandler
{
    /// <summary>The current press has become a drag.</summary>
    public bool isDrag;

    /// <summary>Move the target opposite to the pointer.</summary>
    public bool reverseDragDirec;

    /// <summary>Whether the target may move on x.</summary>
    public bool enableX = true;

    /// <summary>Whether the target may move on y.</summary>
    public bool enableY = true;

    /// <summary>What is moved; the own transform if none is set before the first frame.</summary>
    public Transform? moveTarget;

    /// <summary>Called on a release without drag.</summary>
    public Action? upAction;

    /// <summary>The pointer's screen position at the press.</summary>
    public Vector3 originMousePos;

    /// <summary>The target's world position at the press.</summary>
    public Vector3 originPos;

    protected override void Start()
    {
        if (moveTarget is null || moveTarget == null)
        {
            moveTarget = Transform;
        }
    }

    /// <summary>The pointer pressed on the collider: remember where.</summary>
    public void OnMouseDown()
    {
        isDrag = false;
        originMousePos = PointerPosition();
        originPos = Target.position;
    }

    /// <summary>Held after the press (every frame): follow the pointer on the allowed axes.</summary>
    public void OnMouseDrag()
    {
        var camera = Camera.main;
        if (camera is null)
        {
            return;
        }
        isDrag = true;
        var target = Target;
        // Through the target's depth, so a perspective camera moves it in its own plane.
        var depth = camera.WorldToScreenPoint(originPos).z;
        var pointer = PointerPosition();
        var now = camera.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, depth));
        var then = camera.ScreenToWorldPoint(new Vector3(originMousePos.x, originMousePos.y, depth));
        var dx = now.x - then.x;
        var dy = now.y - then.y;
        var sign = reverseDragDirec ? -1f : 1f;
        var current = target.position;
        target.position = new Vector3(
            enableX ? originPos.x + (sign * dx) : current.x,
            enableY ? originPos.y + (sign * dy) : current.y,
            current.z);
        if (dx == 0f)
        {
            isDrag = false;
        }
    }

    /// <summary>The release: a drag ends quietly, anything else calls <see cref="upAction"/>.</summary>
    public void OnMouseUp()
    {
        if (isDrag)
        {
            isDrag = false;
            return;
        }
        upAction?.Invoke();
    }

    private Transform Target => moveTarget is { } t && t != null ? t : Transform;

    private static Vector3 PointerPosition() => Input.touchCount > 0 ? (Vector3)Input.GetTouch(0).position : Input.mousePosition;
}
