namespace ZU;

/// <summary>The mirror switch labels follow for right-to-left layouts: its state and its change listeners.</summary>
public interface IMirrorSwitch
{
    bool IsMirror { get; }

    void AddListener(Action listener);

    void RemoveListener(Action listener);
}

/// <summary>Where the labels find the mirror switch; none means never mirrored.</summary>
public static class TextMirror
{
    private static IMirrorSwitch? _switch;

    /// <summary>The switch in use: the screen-fitting layer's <see cref="Overturn"/>, unless another is set (null puts it back).</summary>
    public static IMirrorSwitch? Switch
    {
        get => _switch ?? Overturn.Instance;
        set => _switch = value;
    }
}
