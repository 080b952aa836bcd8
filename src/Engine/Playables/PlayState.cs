/*
 * Tells whether a director's time is running; a stopped director also reads Paused.
 */
namespace Engine.Playables;

public enum PlayState
{
    Paused,
    Playing,
}
