namespace Engine.Timeline;

/// <summary>Which clock moves a playing director: scaled game time, unscaled time, or only <see cref="PlayableDirector.Evaluate"/> and <see cref="PlayableDirector.time"/>.</summary>
public enum DirectorUpdateMode
{
    GameTime = 0,
    UnscaledGameTime = 1,
    Manual = 2,
}
