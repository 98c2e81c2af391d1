using Engine;
using Engine.Events;
using Engine.UI;
using LuaBridge;

namespace ZU;

/// <summary>
/// The game's toggle: the toolkit toggle's click, then the Lua click hook ("toggle") and the sound (an
/// empty <see cref="audioName"/> is silence). The label takes <see cref="toggleOnMaterial"/> or
/// <see cref="toggleOffMaterial"/> with the state.
/// </summary>
[LuaBind]
public class ZuToggle : Toggle, IGuideSelectable
{
    private Action<string, string>? _audio;
    private Action<bool>? _listener;
    [Serialized]
    private string _guideName = "";

    public string audioName = "";
    public ZuRichTextUI? text;
    public Material? toggleOnMaterial;
    public Material? toggleOffMaterial;

    public string guideName
    {
        get => _guideName;
        set => ZuSelectableRegistry.Rename(this, IsActiveAndEnabled, ref _guideName, value);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        SelectableSound.ReportClick(this, "toggle");
        PlaySound();
    }

    public void PlaySound() => SelectableSound.Play(ref _audio, audioName);

    /// <summary>Set the label's source text (no arguments) and show it translated.</summary>
    public void SetText(string str)
    {
        if (text != null) { text.SetText(str); }
    }

    private void ApplyState(bool on)
    {
        if (text != null && toggleOnMaterial != null && toggleOffMaterial != null)
        {
            text.material = on ? toggleOnMaterial : toggleOffMaterial;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ZuSelectableRegistry.Add(this);
        _listener ??= ApplyState;
        onValueChanged.AddListener(_listener);
        ApplyState(isOn);
    }

    protected override void OnDisable()
    {
        _audio = null;
        ZuSelectableRegistry.Remove(this);
        if (_listener != null) { onValueChanged.RemoveListener(_listener); }
        ApplyState(isOn);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        ZuSelectableRegistry.Remove(this);
        base.OnDestroy();
    }
}
