using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A selectable with an on/off state flipped by a click or submit. <see cref="graphic"/> (the check mark)
/// is shown only while on. In a <see cref="ToggleGroup"/>, turning one on turns the others off, and the one
/// that is on stays on unless the group allows switching off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>Raised with the new state when it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            PlayEffect();
        }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Change the state without raising <see cref="onValueChanged"/> (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected virtual void Set(bool value, bool sendCallback)
    {
        if (_isOn == value)
        {
            return;
        }
        var g = _group;
        if (g is not null && g.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // The one that is on stays on unless the group lets it go (or another takes over).
            if (!value && !g.allowSwitchOff && g.toggles.Contains(this) && !AnotherIsOn(g))
            {
                return;
            }
        }
        _isOn = value;
        if (value && g is not null && IsActiveAndEnabled)
        {
            g.NotifyToggleOn(this, sendCallback);
        }
        PlayEffect();
        if (sendCallback)
        {
            onValueChanged.Invoke(value);
        }
    }

    private bool AnotherIsOn(ToggleGroup g)
    {
        var toggles = g.toggles;
        for (var i = 0; i < toggles.Count; i++)
        {
            if (!ReferenceEquals(toggles[i], this) && toggles[i].isOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Show or hide the check mark for the current state.</summary>
    protected virtual void PlayEffect()
    {
        if (_graphic is { } g && g != null)
        {
            g.Enabled = _isOn;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left)
        {
            InternalToggle();
        }
    }

    public override void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is { } g)
        {
            g.RegisterToggle(this);
            if (_isOn)
            {
                g.NotifyToggleOn(this);
            }
        }
        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }
}
