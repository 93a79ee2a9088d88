/*
 * Keys that pick a clip from the sound manager's table and decide whether PlaySound loops it or
 * plays it once.
 */
namespace Tavrel.Core;

public partial class SoundManager
{
    /// <summary>The game's eight sounds.</summary>
    public enum SoundName
    {
        BUTTON = 0,
        HINT = 1,
        ANSWER = 2,
        SUCCESS = 3,
        BACKGROUND_MUSIC = 4,
        PENCIL_TAP = 5,
        PENCIL_DRAG = 6,
        PENCIL_LIFTUP = 7,
    }
}
