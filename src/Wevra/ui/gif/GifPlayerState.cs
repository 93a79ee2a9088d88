/*
 * Names the states of a GIF player, with explicit numeric values.
 */
namespace Wevra.GameEngine.UI;

public enum GifPlayerState
{
    PreProcessing = 0,
    Loading = 1,
    Stopped = 2,
    Playing = 3,
    Error = 4,
    Disabled = 5,
}
