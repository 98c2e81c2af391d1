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
    /// <summary>The switch in use (the screen-fitting layer installs its own); null: labels stay unmirrored.</summary>
    public static IMirrorSwitch? Switch { get; set; }
}
