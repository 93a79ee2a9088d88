/*
 * Checks LogSampler, which lets calls through at a given rate, deciding either by user id or
 * afresh for each call. By user, the answer depends on the id, so separate samplers with the same
 * rate agree.
 */
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class LogSamplerTests
{
    [Fact]
    public void ByUser_IsFalseBeforeAnyId_AndKeepsItsAnswerPerUser()
    {
        var sampler = new LogSampler(0.5, sampleByUser: true);

        Assert.False(sampler.IsSampled(null));
        // With 50 ids at a rate of 0.5, it is all but certain that both answers occur.
        var answers = Enumerable.Range(0, 50).Select(i => "user" + i).ToDictionary(u => u, u => sampler.IsSampled(u));

        // Each id is asked again after the others, so an answer that followed call order would be
        // caught.
        foreach (var (user, answer) in answers) Assert.Equal(answer, sampler.IsSampled(user));
        Assert.Contains(true, answers.Values);
        Assert.Contains(false, answers.Values);
        // A call without an id gets the last decision.
        Assert.Equal(answers["user49"], sampler.IsSampled(null));
    }

    [Fact]
    public void ByUser_SameUserGetsTheSameAnswerInAnotherSampler()
    {
        var first = new LogSampler(0.5, true);
        var second = new LogSampler(0.5, true);

        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(first.IsSampled("u" + i), second.IsSampled("u" + i)));
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(2.0, true)]
    [InlineData(-1.0, false)]
    public void PerCall_RateAtOrAboveOnePassesEverything_BelowZeroNothing(double rate, bool expected)
    {
        var sampler = new LogSampler(rate, sampleByUser: false);

        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(expected, sampler.IsSampled(null)));
    }

    [Fact]
    public void PerCall_ManyThreadsAtOnce_KeepTheRate()
    {
        var sampler = new LogSampler(0.5, sampleByUser: false);
        var passed = 0;

        // About 20,000 of 40,000 calls should pass, with a standard deviation of 100, so chance
        // will not leave a band of 3,000 either way. Interlocked keeps the count itself exact.
        Parallel.For(0, 40_000, _ =>
        {
            if (sampler.IsSampled(null)) Interlocked.Increment(ref passed);
        });

        // A generator corrupted by racing callers degenerates to answering 0, which would pass every call.
        Assert.InRange(passed, 17_000, 23_000);
    }
}
