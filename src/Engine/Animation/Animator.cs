namespace Engine;

/// <summary>
/// Plays the states of a <see cref="RuntimeAnimatorController"/> on layer 0. A state asked for (the default
/// state when the controller is set, or <see cref="Play"/>) is the layer's next state until the animator's
/// next update enters it; a clip that does not loop moves on to its state's <see cref="AnimatorState.nextState"/>
/// when it ends. Plays on scaled time times <see cref="speed"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    [Serialized] private RuntimeAnimatorController? _controller;
    private readonly ClipPlayback _playback = new();
    private AnimatorState? _current;
    private AnimatorState? _next;
    private bool _primed;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _current = null;
            _next = value?.Default;
            _primed = true;
        }
    }

    public float speed { get; set; } = 1f;

    public int layerCount => 1;

    public bool isInitialized => _controller is not null && _controller != null;

    /// <summary>Enter <paramref name="stateName"/> at the next update.</summary>
    public void Play(string stateName, int layer = -1)
    {
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            Debug.LogWarning($"[Animator] {SceneObject.Name}: no state named \"{stateName}\".");
            return;
        }
        _primed = true;
        _next = s;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Info(Primed().current, _playback.Time);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Info(Primed().next, 0f);

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex) => Clips(Primed().current);

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layerIndex) => Clips(Primed().next);

    public bool IsInTransition(int layerIndex) => Primed().next is not null;

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name)
            {
                h = (h ^ ch) * 16777619;
            }
            return h;
        }
    }

    protected internal override void Update()
    {
        Primed();
        if (_next is not null)
        {
            Enter(_next);
        }
        if (_current is null)
        {
            return;
        }
        if (_playback.Advance(SceneObject, Time.deltaTime * speed * _current.speed) && _current.nextState.Length > 0)
        {
            _next = _controller?.FindState(_current.nextState);
        }
    }

    private (AnimatorState? current, AnimatorState? next) Primed()
    {
        if (!_primed && _controller is not null && _controller != null)
        {
            _primed = true;
            _next = _controller.Default;
        }
        return (_current, _next);
    }

    private void Enter(AnimatorState s)
    {
        _current = s;
        _next = null;
        if (s.clip is { } c && c != null)
        {
            _playback.Start(c, WrapMode.Default);
        }
        else
        {
            _playback.Playing = false;
        }
    }

    private static AnimatorStateInfo Info(AnimatorState? s, float time)
    {
        if (s is null)
        {
            return default;
        }
        var length = s.clip is { } c && c != null ? c.length : 0f;
        return new AnimatorStateInfo(s.name, length, length > 0f ? time / length : 0f, s.clip is { } l && l.isLooping, s.speed);
    }

    private static AnimatorClipInfo[] Clips(AnimatorState? s) =>
        s?.clip is { } c && c != null ? [new AnimatorClipInfo(c, 1f)] : [];
}
