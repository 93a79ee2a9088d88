using System.Runtime.CompilerServices;

namespace Platform.Engine.Input;

/// <summary>
/// The current world's queue of input events (keys typed, commands) in the order they came; a test or the player
/// posts them and the focused text field drains them. Main thread only.
/// </summary>
public static class InputEventQueue
{
    private static readonly ConditionalWeakTable<EngineWorld, Queue<InputEvent>> Queues = new();

    public static int Count => Queue().Count;

    public static void Post(InputEvent inputEvent)
    {
        ArgumentNullException.ThrowIfNull(inputEvent);
        Queue().Enqueue(inputEvent);
    }

    /// <summary>Posts one typed-character event for each character of the text.</summary>
    public static void PostText(string text)
    {
        foreach (var character in text)
        {
            Post(InputEvent.Typed(character));
        }
    }

    /// <summary>Takes the oldest event into the given one; false when the queue is empty.</summary>
    public static bool PopEvent(InputEvent into)
    {
        var queue = Queue();
        if (queue.Count == 0)
        {
            return false;
        }

        queue.Dequeue().CopyTo(into);
        return true;
    }

    public static void Clear() => Queue().Clear();

    private static Queue<InputEvent> Queue() => Queues.GetOrCreateValue(EngineWorld.RequireCurrent());
}
