/*
 * Chooses how WContentSizeFitter turns measured content into a size, per axis.
 */
namespace Wevra.GameEngine.UI.Layout;

public enum WFitMode
{
    Expand = 0,
    MinSize = 1,
}
