namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the tutorial completed hook.</summary>
public class TutorialCompletedEventArgs : HooksBaseEventArgs
{
    public readonly string? TutorialName;

    public TutorialCompletedEventArgs(string? tutorialName)
    {
        TutorialName = tutorialName;
    }
}
