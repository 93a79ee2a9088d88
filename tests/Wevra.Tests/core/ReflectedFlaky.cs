/*
 * Makes the first construction throw and the next succeed, by a static counter, for the retry
 * test.
 */
namespace Wevra.Tests.Core;

public sealed class ReflectedFlaky
{
    public static int Attempts;

    public ReflectedFlaky()
    {
        if (Interlocked.Increment(ref Attempts) == 1)
        {
            throw new InvalidOperationException("not yet");
        }
    }
}
