using Engine;
using Engine.Tweening;
using LuaBridge;

namespace ZU;

/// <summary>
/// A two-position sliding switch: the knob is this object's UI rectangle, the track its parent's.
/// <see cref="DoSwitch"/> slides the knob to the other end in 0.1 s; switching again mid-slide turns it
/// back towards the end it came from, so the knob never leaves the track.
/// </summary>
[LuaBind]
public class SwitchButton : Behaviour
{
    public const float SwitchSeconds = 0.1f;

    private Action<bool>? _endAction;
    private Tween? _tween;
    private bool _headingLeft;

    public void SetSwitchEndAction(Action<bool>? action) => _endAction = action;

    private bool Rects(out RectTransform knob, out RectTransform track)
    {
        knob = (Transform as RectTransform)!;
        track = (Transform.parent as RectTransform)!;
        return knob != null && track != null;
    }

    private static float EndX(RectTransform knob, RectTransform track, bool left)
    {
        var kw = knob.rect.width;
        var tw = track.rect.width;
        return left
            ? knob.pivot.x * kw - track.pivot.x * tw
            : tw - (kw - knob.pivot.x * kw) - track.pivot.x * tw;
    }

    /// <summary>Put the knob against the left or right end at once, then call the end callback.</summary>
    public void SetSwitchState(bool toLeft)
    {
        if (!Rects(out var knob, out var track)) { return; }
        StopSlide();
        var p = knob.localPosition;
        knob.localPosition = new Vector3(EndX(knob, track, toLeft), p.y, p.z);
        _endAction?.Invoke(toLeft);
    }

    /// <summary>Slide to the other end; during a slide, back to where the knob came from.</summary>
    public void DoSwitch()
    {
        if (!Rects(out var knob, out var track)) { return; }
        bool toLeft;
        if (_tween is { IsKilled: false })
        {
            toLeft = !_headingLeft;
            StopSlide();
        }
        else
        {
            var centre = knob.localPosition.x + (0.5f - knob.pivot.x) * knob.rect.width;
            var trackCentre = (0.5f - track.pivot.x) * track.rect.width;
            toLeft = centre > trackCentre;
        }
        _headingLeft = toLeft;
        var p = knob.localPosition;
        var end = new Vector3(EndX(knob, track, toLeft), p.y, p.z);
        _tween = knob.TweenLocalPosition(end, SwitchSeconds).KillPrevious().OnComplete(() =>
        {
            _tween = null;
            _endAction?.Invoke(toLeft);
        });
    }

    /// <summary>True while the knob slides.</summary>
    public bool isSwitching => _tween is { IsKilled: false };

    private void StopSlide()
    {
        _tween?.Kill();
        _tween = null;
    }

    protected override void OnDestroy()
    {
        StopSlide();
        _endAction = null;
        base.OnDestroy();
    }
}
