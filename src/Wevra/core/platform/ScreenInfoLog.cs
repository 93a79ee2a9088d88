namespace Wevra.Core.EngineUtil;

/// <summary>Names the logger of <see cref="ScreenInfo"/>.</summary>
public class ScreenInfoLog
{
}
