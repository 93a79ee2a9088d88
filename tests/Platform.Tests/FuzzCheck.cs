using CsCheck;

namespace Platform.Tests;

/// <summary>
/// Runs a property over a fixed, reproducible series of generated cases (CsCheck's own sampling varies its cases
/// run to run). A failing case is handed to CsCheck with its seed, which shrinks it to a small failing input.
/// </summary>
internal static class FuzzCheck
{
    private const uint Stream = 7;

    /// <param name="shrinks">Cases CsCheck tries while shrinking a failure; a slow property takes fewer.</param>
    public static void Run<T>(Gen<T> gen, Action<T> property, int iterations, ulong seed, Func<T, string>? print = null, int shrinks = 2_000)
    {
        var count = FuzzScale.Iterations(iterations);
        for (var i = 0; i < count; i++)
        {
            var caseSeed = seed + (ulong)i;
            var value = gen.Generate(new PCG(Stream, caseSeed), null!, out _);
            try
            {
                property(value);
            }
            catch (Exception)
            {
                gen.Sample(property, seed: new PCG(Stream, caseSeed).ToString(), iter: shrinks, threads: 1, print: print);
                throw;
            }
        }
    }
}
