/*
 * Turns engine callbacks into "label.Callback" entries in one static list, so a test can compare
 * their order across several objects. The list outlives a test, so whoever reads it has to clear
 * it first. Label is read when the callback runs, so an entry logged before it is assigned starts
 * with a bare dot.
 */
namespace Engine.Tests;

/// <summary>Records callbacks into a shared log.</summary>
internal class Recorder : Behaviour
{
    public static readonly List<string> Log = new();
    public string Label = "";

    protected internal override void Awake() => Log.Add(Label + ".Awake");
    protected internal override void OnEnable() => Log.Add(Label + ".OnEnable");
    protected internal override void Start() => Log.Add(Label + ".Start");
    protected internal override void Update() => Log.Add(Label + ".Update");
    protected internal override void LateUpdate() => Log.Add(Label + ".LateUpdate");
    protected internal override void FixedUpdate() => Log.Add(Label + ".FixedUpdate");
    protected internal override void OnDisable() => Log.Add(Label + ".OnDisable");
    protected internal override void OnDestroy() => Log.Add(Label + ".OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Log.Add(Label + ".Focus(" + hasFocus + ")");
    protected internal override void OnApplicationPause(bool pauseStatus) => Log.Add(Label + ".Pause(" + pauseStatus + ")");
    protected internal override void OnApplicationQuit() => Log.Add(Label + ".Quit");
}
