/*
 * Checks how AsyncResultUtils turns a task of a result into a plain awaitable task, and how it
 * replaces a failed task with a default. The inputs are tasks that have already finished, so no
 * test depends on timing. Unresult has to tell an error result, which becomes a ResultException,
 * from a task that itself faulted or was cancelled.
 */
using Tavrel.Utility;
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Tavrel.Tests.Utility;

public class AsyncResultUtilsTests
{
    /// <summary>
    /// No member is zero, so an error lost on the way and left at its default would not equal an
    /// expected value.
    /// </summary>
    private enum Failure
    {
        Unknown = -1,
        Offline = -2,
    }

    [Fact]
    public async Task Unresult_OfSuccess_Completes_AndOfFailure_FaultsWithItsError()
    {
        await AsyncResultUtils.Unresult(Task.FromResult(Result.Success()));

        // The call sits outside the assertion, so the error must arrive through the returned task;
        // a throw here would fail the test.
        var failed = AsyncResultUtils.Unresult(Task.FromResult(Result.Error("broken", "it broke")));
        var error = await Assert.ThrowsAsync<ResultException>(() => failed);
        Assert.Equal("broken", error.Error);
        Assert.Equal("it broke", error.ErrorInfo!.Message);
    }

    [Fact]
    public async Task Unresult_Typed_GivesTheSuccessValue_OrTheTypedError()
    {
        Assert.Equal(7, await AsyncResultUtils.Unresult(Task.FromResult(Result<int, Failure>.Success(7))));

        var failed = AsyncResultUtils.Unresult(Task.FromResult(Result<int, Failure>.Error(Failure.Offline)));
        var error = await Assert.ThrowsAsync<ResultException<Failure>>(() => failed);
        Assert.Equal(Failure.Offline, error.Error);

        var plain = AsyncResultUtils.Unresult(Task.FromResult(Result<Failure>.Error(Failure.Unknown)));
        Assert.Equal(Failure.Unknown, (await Assert.ThrowsAsync<ResultException<Failure>>(() => plain)).Error);
    }

    [Fact]
    public async Task Unresult_PassesCancellationAndFaultsThrough()
    {
        var canceled = AsyncResultUtils.Unresult(Task.FromCanceled<Result>(new CancellationToken(true)));
        // ThrowsAny accepts derived types, which matters because awaiting a cancelled task throws
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => canceled);

        var faulted = AsyncResultUtils.Unresult<int, Failure>(Task.FromException<Result<int, Failure>>(new InvalidOperationException("x")));
        await Assert.ThrowsAsync<InvalidOperationException>(() => faulted);
    }

    [Fact]
    public async Task SuccessOrDefault_GivesTheDefaultForCancelledOrFaulted()
    {
        Assert.Equal(5, await AsyncResultUtils.SuccessOrDefault(Task.FromResult(5)));
        Assert.Equal(0, await AsyncResultUtils.SuccessOrDefault(Task.FromException<int>(new IOException())));
        // The default follows the type: 0 for int, null for string.
        Assert.Null(await AsyncResultUtils.SuccessOrDefault(Task.FromCanceled<string>(new CancellationToken(true))));
    }
}
