using Engine;
using Engine.Events;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// A toggle of the game's own that works with <see cref="ZuToggleGroup"/> and shows its state by
/// activating <see cref="stateOn"/> or <see cref="stateOff"/>. Tabs are built from these.
/// </summary>
[LuaBind]
public class ZuTogglePlus : Selectable, IPointerClickHandler, IGuideSelectable
{
    private Action<string, string>? _audio;
    [Serialized]
    private string _guideName = "";
    [Serialized]
    private ZuToggleGroup? _group;
    [Serialized]
    private bool _isOn;

    public string audioName = "";
    public int toggleTransition = 1;
    public SceneObject? stateOn;
    public SceneObject? stateOff;

    public UIEvent<bool> onValueChanged { get; } = new();

    public string guideName
    {
        get => _guideName;
        set => ZuSelectableRegistry.Rename(this, IsActiveAndEnabled, ref _guideName, value);
    }

    public ZuToggleGroup? group
    {
        get => _group;
        set => SetToggleGroup(value, true);
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void SetToggleGroup(ZuToggleGroup? newGroup, bool setMemberValue)
    {
        if (_group != null) { _group.UnregisterToggle(this); }
        if (setMemberValue) { _group = newGroup; }
        if (newGroup != null && IsActiveAndEnabled) { newGroup.RegisterToggle(this); }
        if (newGroup != null && _isOn && IsActiveAndEnabled) { newGroup.NotifyToggleOn(this); }
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) { return; }
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn)
            {
                _group.NotifyToggleOn(this);
            }
            else if (!_group.AnyTogglesOn() && !_group.allowSwitchOff)
            {
                // The group keeps one toggle on: this one stays.
                _isOn = true;
                _group.NotifyToggleOn(this);
            }
        }
        PlayEffect();
        if (sendCallback) { onValueChanged.Invoke(_isOn); }
    }

    private void PlayEffect()
    {
        if (stateOn != null) { stateOn.SetActive(_isOn); }
        if (stateOff != null) { stateOff.SetActive(!_isOn); }
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { return; }
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        PlaySound();
        if (eventData.button != InputButton.Left) { return; }
        InternalToggle();
        SelectableSound.ReportClick(this, "toggle");
    }

    public override void OnSubmit(BaseEventData eventData) => InternalToggle();

    public void PlaySound() => SelectableSound.Play(ref _audio, audioName);

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, false);
        PlayEffect();
        ZuSelectableRegistry.Add(this);
    }

    protected override void Start()
    {
        base.Start();
        // State objects set after the toggle was enabled show the state from the first frame on.
        PlayEffect();
    }

    protected override void OnDisable()
    {
        _audio = null;
        if (_group != null) { _group.UnregisterToggle(this); }
        ZuSelectableRegistry.Remove(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        ZuSelectableRegistry.Remove(this);
        // On a scene unload the group may be on its way out first: then there is nothing to keep valid.
        if (_group != null && !_group.isGoingAway)
        {
            _group.EnsureValidState();
        }
        base.OnDestroy();
    }
}
