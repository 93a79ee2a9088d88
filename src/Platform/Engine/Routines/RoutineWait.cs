namespace Platform.Engine;

/// <summary>What a routine waits for between steps.</summary>
internal enum RoutineWait
{
    None,
    NextFrame,
    Seconds,
    EndOfFrame,
    Routine,
}
