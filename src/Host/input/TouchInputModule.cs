using Engine;

namespace ZU;

/// <summary>
/// One-finger press, move, release and cancel, and a two-finger pinch turned into a zoom factor:
/// the change of the finger distance (normalised by the screen size) between frames, times 3.
/// </summary>
public sealed class TouchInputModule : InputModule
{
    /// <summary>The one pointer record reused for every event.</summary>
    public readonly PointerInputData inputDataTmp = new();

    /// <summary>The normalised finger distance of the previous two-finger frame; 0 means none.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public float last2TouchDistance;

    /// <inheritdoc />
    public override void HandleInput()
    {
        var count = Input.touchCount;
        if (count == 0)
        {
            last2TouchDistance = 0f;
            return;
        }
        if (count == 1)
        {
            var touch = Input.GetTouch(0);
            inputDataTmp.Reset();
            inputDataTmp.position = touch.position;
            inputDataTmp.delta = touch.deltaPosition;
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    OnPointerDown(inputDataTmp);
                    break;
                case TouchPhase.Moved:
                    OnPointerMove(inputDataTmp);
                    break;
                case TouchPhase.Ended:
                    OnPointerUp(inputDataTmp);
                    break;
                case TouchPhase.Canceled:
                    OnPointerMoveCanceled(inputDataTmp);
                    break;
            }
            last2TouchDistance = 0f;
            return;
        }
        if (count == 2)
        {
            var a = Input.GetTouch(0).position;
            var b = Input.GetTouch(1).position;
            var d = new Vector2((a.x - b.x) / Screen.width, (a.y - b.y) / Screen.height);
            var dist = d.magnitude;
            if (last2TouchDistance > 0f)
            {
                OnZooming((dist - last2TouchDistance) * 3f);
            }
            last2TouchDistance = dist;
            return;
        }
        last2TouchDistance = 0f;
    }
}
