namespace Engine;

/// <summary>The names of the built-in frame phases, in frame order (see docs/architecture.md, "The frame").</summary>
public static class FramePhases
{
    public const string Time = "Time";
    public const string Events = "Events";
    public const string Input = "Input";
    public const string WebRequests = "WebRequests";
    public const string Scenes = "Scenes";
    public const string Start = "Start";
    public const string FixedSteps = "FixedSteps";
    public const string Update = "Update";
    public const string Routines = "Routines";
    public const string Dispatcher = "Dispatcher";
    public const string LateUpdate = "LateUpdate";
    public const string Render = "Render";
    public const string EndOfFrame = "EndOfFrame";
    public const string Destroy = "Destroy";
    public const string Present = "Present";

    /// <summary>Names of the steps inside one fixed step, in order.</summary>
    public const string FixedUpdate = "FixedUpdate";
    public const string WaitForFixedUpdate = "WaitForFixedUpdate";
}
