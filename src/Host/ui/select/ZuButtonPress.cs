using Engine;
using Engine.Events;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// A press-and-hold button: held longer than <see cref="pressDurationTime"/> it raises <see cref="onPress"/>,
/// then again every <see cref="pressInterval"/> while held, and swallows the click at release; a short tap
/// is an ordinary click. <see cref="onRelease"/> comes at every release.
/// </summary>
[LuaBind]
public class ZuButtonPress : ZuButton
{
    public float pressDurationTime = 0.5f;
    public float pressInterval = 0.2f;
    public bool isDown;
    public bool isPress;
    public float downTime;
    public float pressTime;

    public UIEvent onPress { get; } = new();

    public UIEvent onRelease { get; } = new();

    protected override void PressDown()
    {
        isDown = true;
        downTime = 0f;
        ClickAnim(true);
    }

    protected override void PressUp()
    {
        isDown = false;
        onRelease.Invoke();
        ClickAnim(false);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        // Only a held button has something to release when the pointer leaves it.
        if (!isDown && !isPress) { return; }
        isDown = false;
        isPress = false;
        onRelease.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (isPress)
        {
            isPress = false;
            return;
        }
        base.OnPointerClick(eventData);
    }

    protected override void Update()
    {
        base.Update();
        if (!isDown) { return; }
        var dt = Time.deltaTime;
        if (!isPress)
        {
            downTime += dt;
            if (downTime > pressDurationTime)
            {
                isPress = true;
                pressTime = 0f;
                onPress.Invoke();
            }
            return;
        }
        pressTime += dt;
        if (pressTime > pressInterval)
        {
            pressTime = 0f;
            onPress.Invoke();
        }
    }

    /// <summary>Forget the hold: flags and timers back to rest.</summary>
    public void ResetAttribute()
    {
        isDown = false;
        isPress = false;
        downTime = 0f;
        pressTime = 0f;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ResetAttribute();
    }
}
