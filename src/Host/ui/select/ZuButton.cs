using Engine;
using Engine.Events;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// The game's button: every click is reported to the Lua hook "ON_POINTER_CLICK" and plays a sound
/// (before the interactable check, so a disabled button still clicks audibly and reports), clicks can be
/// throttled, the label can change material while pressed, and the button can shrink and fade while held.
/// </summary>
[LuaBind]
public class ZuButton : Button, IGuideSelectable
{
    private double _lastClick = Time.realtimeSinceStartupAsDouble + 86400.0;
    private Action<string, string>? _audio;
    private Material? _savedMaterial;
    private Vector3 _restScale;
    private float _restAlpha;
    [Serialized]
    private string _guideName = "";

    /// <summary>Ignore clicks that come within <see cref="clickInterval"/> of the last accepted one.</summary>
    public bool throttle;

    /// <summary>Seconds between accepted clicks when throttled.</summary>
    public float clickInterval = 1f;

    /// <summary>The sound of a click: empty means the configured "DefaultAudioName", "none" (any case) means silence.</summary>
    public string audioName = "";

    /// <summary>The label whose material changes while pressed.</summary>
    public ZuRichTextUI? text;

    /// <summary>The label's material while pressed.</summary>
    public Material? pressOnMaterial;

    /// <summary>Shrink (and fade the label) while held.</summary>
    public bool clickAnimation;

    /// <summary>Seconds of the press and release tweens.</summary>
    public float duration = 0.2f;

    /// <summary>Scale factor while held.</summary>
    public float scaleVal = 1f;

    /// <summary>Label opacity while held.</summary>
    public float alphaVal = 1f;

    public ZuRichTextUI? _text
    {
        get => text;
        set => text = value;
    }

    public Material? _pressOnMaterial
    {
        get => pressOnMaterial;
        set => pressOnMaterial = value;
    }

    public string guideName
    {
        get => _guideName;
        set => ZuSelectableRegistry.Rename(this, IsActiveAndEnabled, ref _guideName, value);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (Input.touchCount > 1) { return; }
        if (throttle)
        {
            var now = Time.realtimeSinceStartupAsDouble;
            var ms = (now - _lastClick) * 1000.0;
            if (ms > 0 && ms < clickInterval * 1000.0) { return; }
            _lastClick = now;
        }
        SelectableSound.ReportClick(this, "button");
        PlaySound();
        base.OnPointerClick(eventData);
    }

    /// <summary>Play the click sound.</summary>
    public void PlaySound()
    {
        if (string.IsNullOrEmpty(audioName))
        {
            audioName = ZutConfig.Instance.GetS("DefaultAudioName");
        }
        if (string.IsNullOrEmpty(audioName) || audioName.Equals("none", StringComparison.OrdinalIgnoreCase)) { return; }
        SelectableSound.Play(ref _audio, audioName);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        PressDown();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        PressUp();
    }

    /// <summary>The press: the label's pressed material and the shrink, while interactable.</summary>
    protected virtual void PressDown()
    {
        if (!IsInteractable()) { return; }
        if (text != null && pressOnMaterial != null)
        {
            _savedMaterial = text.material;
            text.material = pressOnMaterial;
        }
        ClickAnim(true);
    }

    /// <summary>The release: the label's material back and the shrink undone, while interactable.</summary>
    protected virtual void PressUp()
    {
        if (!IsInteractable()) { return; }
        if (_savedMaterial != null && text != null)
        {
            text.material = _savedMaterial;
            _savedMaterial = null;
        }
        ClickAnim(false);
    }

    /// <summary>Shrink and fade (down) or grow back (up); a new tween replaces the running one of the same property.</summary>
    public void ClickAnim(bool down)
    {
        if (!clickAnimation) { return; }
        var label = GetComponentInChildren<ZuRichTextUI>();
        if (down)
        {
            if (_restScale == Vector3.zero) { _restScale = Transform.localScale; }
            Transform.TweenLocalScale(_restScale * scaleVal, duration).KillPrevious();
            if (label != null)
            {
                if (_restAlpha == 0f) { _restAlpha = label.color.a; }
                label.TweenAlpha(alphaVal, duration).KillPrevious();
            }
            return;
        }
        // A release without a press first has no resting state to go back to.
        if (_restScale == Vector3.zero) { return; }
        Transform.TweenLocalScale(_restScale, duration).KillPrevious();
        if (label != null && _restAlpha != 0f)
        {
            label.TweenAlpha(_restAlpha, duration).KillPrevious();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ZuSelectableRegistry.Add(this);
    }

    protected override void OnDisable()
    {
        _audio = null;
        ZuSelectableRegistry.Remove(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        ZuSelectableRegistry.Remove(this);
        TweenRunner.Kill(Transform);
        base.OnDestroy();
    }
}
