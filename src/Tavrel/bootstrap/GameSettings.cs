using Platform.Engine.Rendering;
using Tavrel.UI.Utility;

namespace Tavrel.UI.Core;

/// <summary>The scene's colour list; nothing in the game reads it.</summary>
public class GameSettings : SingletonComponent<GameSettings>
{
    public RgbaColor[] colors = Array.Empty<RgbaColor>();

    public RgbaColor[] Colors
    {
        get => colors;
        set => colors = value;
    }
}
