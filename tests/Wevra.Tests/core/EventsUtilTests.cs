/*
 * Checks that EventsUtil.SafeInvoke isolates subscribers from one another: one that throws is
 * logged as an error and the rest still run. Forms names the four delegate shapes, and Raise
 * builds the matching delegate and invokes it, so each theory covers all the overloads. The
 * LoggingTest base captures the log lines that the tests read afterwards.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class EventsUtilTests : LoggingTest
{
    private static Logger Log => Log<EventsUtilTests>.Instance;

    public static TheoryData<string> Forms() => new() { "handler", "typed handler", "action", "typed action" };

    /// <summary>
    /// Subscribes three handlers, of which the second throws, and records the calls of the other
    /// two in the list. With absent set the delegate is null; with withLog off a null logger is
    /// passed.
    /// </summary>
    private static void Raise(string form, List<string> calls, bool absent = false, bool withLog = true)
    {
        var log = withLog ? Log : null!;
        switch (form)
        {
            case "handler":
                EventHandler? handler = absent ? null : (_, _) => calls.Add("first");
                if (!absent)
                {
                    // A named method, so that the test of the logged name has a fixed signature to
                    // expect.
                    handler += Throwing;
                    handler += (_, _) => calls.Add("third");
                }
                EventsUtil.SafeInvoke(handler, log, null, EventArgs.Empty);
                break;
            case "typed handler":
                EventHandler<int>? typed = absent ? null : (_, _) => calls.Add("first");
                if (!absent)
                {
                    typed += (_, _) => throw new InvalidOperationException("second");
                    typed += (_, a) => calls.Add("third " + a);
                }
                EventsUtil.SafeInvoke(typed, log, null, 3);
                break;
            case "action":
                Action? action = absent ? null : () => calls.Add("first");
                if (!absent)
                {
                    action += () => throw new InvalidOperationException("second");
                    action += () => calls.Add("third");
                }
                EventsUtil.SafeInvoke(action, log);
                break;
            // Takes "typed action", and also any form name not matched above.
            default:
                Action<string>? typedAction = absent ? null : _ => calls.Add("first");
                if (!absent)
                {
                    typedAction += _ => throw new InvalidOperationException("second");
                    typedAction += a => calls.Add("third " + a);
                }
                EventsUtil.SafeInvoke(typedAction, log, "x");
                break;
        }
    }

    private static void Throwing(object? sender, EventArgs e) => throw new InvalidOperationException("second");

    [Theory]
    [MemberData(nameof(Forms))]
    public void ThrowingSubscriber_IsLogged_AndTheOthersStillRun(string form)
    {
        var calls = new List<string>();

        Raise(form, calls);

        // Two entries mean that the handler after the throwing one was reached.
        Assert.Equal(2, calls.Count);
        Assert.Equal("first", calls[0]);
        // The typed forms append their argument, giving "third 3" or "third x", so only the start
        // is compared.
        Assert.StartsWith("third", calls[1]);
        var line = Assert.Single(Capture.Lines);
        Assert.Equal((LogLevel.Error, typeof(EventsUtilTests).FullName), (line.Level, line.Name));
        // The rest of the line names the subscriber, which is a lambda in three of the forms, so
        // only the fixed part is compared.
        Assert.StartsWith("Encountered exception in event handler: Void ", line.Message);
        Assert.Equal("second", line.Exception!.Message);
    }

    [Fact]
    public void LoggedSubscriber_IsNamedByReturnTypeNameAndParameterTypes()
    {
        Raise("handler", new List<string>());

        Assert.Equal("Encountered exception in event handler: Void Throwing(System.Object, System.EventArgs).",
            Assert.Single(Capture.Lines).Message);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void WithoutLogger_CallsNothing_AndLogsTheFailedCheck_EvenWithoutHandler(string form)
    {
        var calls = new List<string>();

        // Raised once with subscribers and once with a null delegate. Both must log the check, so
        // a missing handler does not hide a missing logger.
        Raise(form, calls, withLog: false);
        Raise(form, calls, absent: true, withLog: false);

        Assert.Empty(calls);
        Assert.Equal(2, PreconditionLines.Count());
        Assert.All(PreconditionLines, line =>
            Assert.Equal("Precondition Failed! Object is null when it's supposed to be not null. log", line));
    }
}
