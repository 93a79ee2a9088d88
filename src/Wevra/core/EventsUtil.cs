/*
 * Calls the subscribers of a delegate one by one, in invocation order, each inside its own try
 * block. The SafeInvoke overloads repeat one loop for delegate types with different arguments; an
 * exception goes to LogFailure and the loop moves on. The raiser gets no return value that tells
 * of a failure.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.Util;

/// <summary>Raises events so that one failing subscriber neither stops the others nor reaches the raiser.</summary>
public static class EventsUtil
{
    /// <summary>
    /// LogFailure supplies the subscriber's method text as the argument for the placeholder.
    /// </summary>
    private const string HandlerFailedMessage = "Encountered exception in event handler: {0}.";

    public static void SafeInvoke(EventHandler? handler, Logger log, object? sender, EventArgs eventArgs)
    {
        // A null handler is what an event without subscribers holds, so it is a normal case and
        // returns quietly.
        if (!Preconditions.NotNull(log, "log") || handler is null)
        {
            return;
        }
        // Invoking the combined delegate directly would stop at the first exception and skip the
        // subscribers after it.
        foreach (var subscriber in Delegate.EnumerateInvocationList(handler))
        {
            try
            {
                subscriber(sender, eventArgs);
            }
            catch (Exception e)
            {
                LogFailure(log, subscriber, e);
            }
        }
    }

    public static void SafeInvoke<T>(EventHandler<T>? handler, Logger log, object? sender, T eventArgs)
    {
        if (!Preconditions.NotNull(log, "log") || handler is null)
        {
            return;
        }
        foreach (var subscriber in Delegate.EnumerateInvocationList(handler))
        {
            try
            {
                // Subscribers get the same argument, so when T is a class, a change made by one is
                // seen by the next.
                subscriber(sender, eventArgs);
            }
            catch (Exception e)
            {
                LogFailure(log, subscriber, e);
            }
        }
    }

    public static void SafeInvoke(Action? action, Logger log)
    {
        if (!Preconditions.NotNull(log, "log") || action is null)
        {
            return;
        }
        foreach (var subscriber in Delegate.EnumerateInvocationList(action))
        {
            try
            {
                subscriber();
            }
            catch (Exception e)
            {
                LogFailure(log, subscriber, e);
            }
        }
    }

    public static void SafeInvoke<T>(Action<T>? action, Logger log, T arg)
    {
        if (!Preconditions.NotNull(log, "log") || action is null)
        {
            return;
        }
        foreach (var subscriber in Delegate.EnumerateInvocationList(action))
        {
            try
            {
                // Only what is thrown before this call returns reaches the catch; an async
                // subscriber's later exception does not.
                subscriber(arg);
            }
            catch (Exception e)
            {
                LogFailure(log, subscriber, e);
            }
        }
    }

    // The subscriber is named by its method's return type, name and parameter types.
    private static void LogFailure(Logger log, Delegate subscriber, Exception e) =>
        log.Error(HandlerFailedMessage, e, subscriber.Method.ToString());
}
