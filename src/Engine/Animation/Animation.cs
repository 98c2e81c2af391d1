namespace Engine;

/// <summary>
/// The simple clip player: clips by name, one playing at a time; with <see cref="playAutomatically"/> the
/// default <see cref="clip"/> starts when the component starts. Plays on scaled time.
/// </summary>
public sealed class Animation : Behaviour
{
    [Serialized] private AnimationClip? _clip;
    [Serialized] private bool _playAutomatically = true;
    [Serialized] private WrapMode _wrapMode = WrapMode.Default;
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly ClipPlayback _playback = new();
    private string? _playingName;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set => _clip = value;
    }

    public bool playAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>Overrides the clips' own wrap mode unless Default.</summary>
    public WrapMode wrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    public bool isPlaying => _playback.Playing;

    public int GetClipCount() => _clips.Count;

    public void AddClip(AnimationClip clip, string newName)
    {
        _clips[newName] = clip;
        _clip ??= clip;
    }

    public void RemoveClip(string name) => _clips.Remove(name);

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name) ?? (_clip is { } c && c.Name == name ? c : null);

    public bool IsPlaying(string name) => _playback.Playing && _playingName == name;

    /// <summary>Play the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (_clip is null || _clip == null)
        {
            return false;
        }
        _playingName = _clip.Name;
        _playback.Start(_clip, _wrapMode);
        return true;
    }

    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c is null || c == null)
        {
            Debug.LogWarning($"[Animation] {SceneObject.Name}: no clip named \"{name}\".");
            return false;
        }
        _playingName = name;
        _playback.Start(c, _wrapMode);
        return true;
    }

    public void Stop() => _playback.Playing = false;

    /// <summary>Seconds into the playing clip.</summary>
    public float time => _playback.Time;

    protected internal override void Start()
    {
        if (_playAutomatically && !_playback.Playing)
        {
            Play();
        }
    }

    protected internal override void Update() => _playback.Advance(SceneObject, Time.deltaTime);
}
