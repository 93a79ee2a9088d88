namespace LocalBackend.Tests.Identity;

/// <summary>A clock a test moves on by hand, from the real time at its start.</summary>
internal sealed class MovableClock : TimeProvider
{
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
