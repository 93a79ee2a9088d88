namespace Wevra.Tests;

/// <summary>Fuzz and property tests run a fixed count in CI; <c>./go fuzz</c> multiplies it through FUZZ_SCALE.</summary>
internal static class FuzzScale
{
    public static int Factor { get; } = Read();

    public static int Iterations(int baseline) => (int)Math.Min(int.MaxValue, (long)baseline * Factor);

    private static int Read() =>
        int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SCALE"), out var factor) && factor > 0 ? factor : 1;
}
