/*
 * Tells the renderer whether a play ends, runs or holds its playhead.
 */
namespace Orvik.Platform.Audio;

internal enum PlayState : byte
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}
