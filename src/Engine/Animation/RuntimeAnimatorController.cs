namespace Engine;

/// <summary>One state of an animator's layer: a clip, its speed and the state that follows when a clip that does not loop ends.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>The state to move to when the clip ends (empty: stay at the end).</summary>
    public string nextState = "";
}

/// <summary>The states of an animator (one layer) and which one it starts in.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public List<AnimatorState> states = new();

    /// <summary>The state entered first; empty selects the first state.</summary>
    public string defaultState = "";

    /// <summary>Every state's clip, in state order (a clip used twice is listed twice).</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in states)
            {
                if (s.clip is { } c && c != null)
                {
                    list.Add(c);
                }
            }
            return list.ToArray();
        }
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.name == name);

    internal AnimatorState? Default => defaultState.Length > 0 ? FindState(defaultState) : states.Count > 0 ? states[0] : null;

    /// <summary>Add a state; answers it.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, string nextState = "")
    {
        var s = new AnimatorState { name = name, clip = clip, nextState = nextState ?? "" };
        states.Add(s);
        return s;
    }
}
