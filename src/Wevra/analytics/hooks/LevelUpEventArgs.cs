namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the level up hook.</summary>
public class LevelUpEventArgs : HooksBaseEventArgs
{
    public readonly string? Level;

    public LevelUpEventArgs(string? level)
    {
        Level = level;
    }
}
