namespace Engine;

/// <summary>
/// The names of the built-in frame phases. <see cref="GameLoop"/> runs them in the order listed here,
/// each once per frame; other subsystems anchor their own phases on these names
/// (<see cref="GameLoop.InsertPhaseBefore"/>, <see cref="GameLoop.InsertPhaseAfter"/>).
/// </summary>
public static class FramePhases
{
    /// <summary>
    /// Frame count + 1; the frame delta is the fixed delta or the clock's elapsed time, clamped to
    /// <c>Time.maximumDeltaTime</c> and multiplied by <c>Time.timeScale</c>; <c>Time.time</c> grows by it.
    /// </summary>
    public const string Time = "Time";

    /// <summary>The backend polls window events: size, focus, pause, close.</summary>
    public const string Events = "Events";

    /// <summary>The backend's input source reports into <c>Input</c>: key edges, mouse, wheel, touches.</summary>
    public const string Input = "Input";

    /// <summary>Each web request sent on the main thread publishes its worker's progress and completion.</summary>
    public const string WebRequests = "WebRequests";

    /// <summary>Scene loads requested during the previous frame, unloads, then asynchronous loads.</summary>
    public const string Scenes = "Scenes";

    /// <summary><c>Start</c> of every behaviour enabled since the last Start phase; they join the update lists after it.</summary>
    public const string Start = "Start";

    /// <summary>
    /// Zero or more fixed steps, while fixed time + fixed delta &lt;= time; each runs the
    /// <see cref="FixedUpdate"/> and <see cref="WaitForFixedUpdate"/> steps.
    /// </summary>
    public const string FixedSteps = "FixedSteps";

    /// <summary>
    /// The 2D colliders' overlap pass: trigger and collision enter, stay and exit callbacks for pairs where
    /// one collider is a trigger or belongs to a body.
    /// </summary>
    public const string Overlaps2D = "Overlaps2D";

    /// <summary><c>Update</c> of every started behaviour that overrides it.</summary>
    public const string Update = "Update";

    /// <summary>Tweens in normal update mode advance by the frame's delta (scaled, or unscaled for those that ask).</summary>
    public const string Tweens = "Tweens";

    /// <summary>
    /// Routines waiting for the next frame, for seconds (scaled or real), for a condition or a task;
    /// a wait begun in this frame is never satisfied before the next one.
    /// </summary>
    public const string Routines = "Routines";

    /// <summary><c>await</c> continuations posted to the loop's context, then the main-thread work queue (posted, delayed, repeating, per-frame).</summary>
    public const string Dispatcher = "Dispatcher";

    /// <summary><c>LateUpdate</c> of every started behaviour that overrides it.</summary>
    public const string LateUpdate = "LateUpdate";

    /// <summary>The audio device's frame: looping voices restart, ended ones are freed.</summary>
    public const string Audio = "Audio";

    /// <summary>The backend renders the frame (cameras, then UI); the rendered-frame count grows by one.</summary>
    public const string Render = "Render";

    /// <summary>Routines waiting for the end of the frame; screenshots read the rendered pixels here.</summary>
    public const string EndOfFrame = "EndOfFrame";

    /// <summary>Deferred destroys whose time has come.</summary>
    public const string Destroy = "Destroy";

    /// <summary>The backend shows the rendered frame (a window backend waits here for its frame pacing).</summary>
    public const string Present = "Present";

    /// <summary>First step of one fixed step: <c>FixedUpdate</c> of every started behaviour that overrides it.</summary>
    public const string FixedUpdate = "FixedUpdate";

    /// <summary>Second step of one fixed step: routines waiting for the fixed update resume.</summary>
    public const string WaitForFixedUpdate = "WaitForFixedUpdate";
}
