/*
 * Tells PlayableDirector whether Update may advance time; only Playing does.
 */
namespace Engine.Timeline;

public enum PlayState
{
    Stopped = 0,
    Paused = 1,
    Playing = 2,
}
