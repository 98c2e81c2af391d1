namespace Engine;

/// <summary>
/// Input given ahead of time frame by frame (the Player's <c>--input-at</c>): window tests and
/// reproductions of a bug. Added with <see cref="Input.AddScriptedSource"/>, it reports after the
/// backend's own input into the same frame, so a window run and a headless run see a script the
/// same way. Held keys, buttons and fingers stay down until a later step lifts them; the scripted
/// pointer stays where a step left it until the device's own pointer moves.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly List<InputStep> _steps = new();
    private readonly ScriptedInput _state = new();
    private int _next;
    private bool _sorted = true;

    /// <summary>The primitive steps, in frame order once polling has begun.</summary>
    public IReadOnlyList<InputStep> Steps => _steps;

    /// <summary>Add one <c>N:EVENT;EVENT...</c> line (see <see cref="InputScriptParser"/>); a malformed line throws <see cref="FormatException"/> naming the bad part.</summary>
    public void Add(string line) => AddSteps(InputScriptParser.Parse(line));

    public void AddSteps(IEnumerable<InputStep> steps)
    {
        foreach (var step in steps)
        {
            _sorted &= _steps.Count == 0 || _steps[^1].Frame <= step.Frame;
            _steps.Add(step);
        }
    }

    public void Poll(InputEvents events)
    {
        if (!_sorted)
        {
            // Stable: steps of one frame keep the order they were written in.
            var ordered = _steps.Select((s, i) => (s, i)).OrderBy(p => p.s.Frame).ThenBy(p => p.i).Select(p => p.s).ToList();
            _steps.Clear();
            _steps.AddRange(ordered);
            _sorted = true;
        }
        var frame = Time.frameCount;
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            Apply(_steps[_next++]);
        }
        _state.Poll(events);
    }

    private void Apply(in InputStep step)
    {
        // Window pixels from the top-left; the engine counts from the bottom-left.
        var y = Screen.height - step.Y;
        switch (step.Kind)
        {
            case InputStepKind.KeyDown:
                _state.Press((KeyCode)step.Code);
                break;
            case InputStepKind.KeyUp:
                _state.Release((KeyCode)step.Code);
                break;
            case InputStepKind.Text:
                _state.Type(step.Text ?? "");
                break;
            case InputStepKind.MouseMove:
                _state.MoveMouse(step.X, y);
                break;
            case InputStepKind.ButtonDown:
                _state.PressMouse(step.Code);
                break;
            case InputStepKind.ButtonUp:
                _state.ReleaseMouse(step.Code);
                break;
            case InputStepKind.Wheel:
                _state.Scroll(step.X, step.Y);
                break;
            case InputStepKind.TouchDown:
                _state.TouchDown(step.Code, step.X, y);
                break;
            case InputStepKind.TouchUp:
                _state.TouchUp(step.Code);
                break;
        }
    }
}
