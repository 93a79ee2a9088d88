using Wevra.Core.EngineUtil;
using Wevra.Core.Util;

namespace Wevra.Core.Tasks;

public static partial class TaskUtil
{
    // The default dispatcher of calls that pass none: the engine's main-thread dispatcher once one could be made.
    private static ThreadDispatcherBase? cachedThreadDispatcher;

    private static readonly ImmediateThreadDispatcher ImmediateFallback = new();

    /// <summary>The clock delays count on; tests swap in a manual one.</summary>
    internal static TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public static Task Delay(TimeSpan timeSpan, ThreadDispatcherBase? threadDispatcher) =>
        Delay(timeSpan, CancellationToken.None, threadDispatcher);

    /// <summary>
    /// A task that finishes through <paramref name="threadDispatcher"/> once the time has passed, or canceled when the
    /// token fires. Without a dispatcher it finishes through the engine's main-thread dispatcher.
    /// </summary>
    public static Task Delay(TimeSpan timeSpan, CancellationToken cancellationToken, ThreadDispatcherBase? threadDispatcher)
    {
        var state = new DelayState(threadDispatcher ?? DefaultThreadDispatcher());
        var delay = TimerDelay.Start(TimerDueTime.Clamp(timeSpan), cancellationToken, TimeProvider);
        WTaskExtensions.Attach(delay, static (t, s) => ((DelayState)s!).OnElapsed(t), state);
        return state.Source.Task;
    }

    /// <summary>
    /// The engine dispatcher, made by name once and cached. Only the main thread can make it: elsewhere, until it
    /// exists, a call completes on the timer's thread. Without an engine dispatcher type the immediate one is kept.
    /// </summary>
    private static ThreadDispatcherBase DefaultThreadDispatcher()
    {
        var cached = Volatile.Read(ref cachedThreadDispatcher);
        if (cached is not null && !cached.IsDisposed)
        {
            return cached;
        }
        if (ReflectionHelper.TryResolve<ThreadDispatcherBase>(TypeNameRegistry.EngineThreadDispatcher, out var made))
        {
            var winner = Interlocked.CompareExchange(ref cachedThreadDispatcher, made, cached);
            if (winner != cached && winner is not null)
            {
                made!.Dispose();
                return winner;
            }
            return made!;
        }
        if (!ReflectionHelper.TryResolveTypeInternal(TypeNameRegistry.EngineThreadDispatcher, out _))
        {
            Interlocked.CompareExchange(ref cachedThreadDispatcher, ImmediateFallback, cached);
        }
        return ImmediateFallback;
    }

    private sealed class DelayState
    {
        private readonly ThreadDispatcherBase dispatcher;
        private Task? elapsed;

        public DelayState(ThreadDispatcherBase dispatcher)
        {
            this.dispatcher = dispatcher;
        }

        public TaskCompletionSource<bool> Source { get; } = new();

        public void OnElapsed(Task delay)
        {
            if (dispatcher.IsDisposed)
            {
                WTaskExtensions.MarshalResults(Source, delay);
                return;
            }
            elapsed = delay;
            dispatcher.Invoke(Deliver);
        }

        private void Deliver() => WTaskExtensions.MarshalResults(Source, elapsed!);
    }
}
