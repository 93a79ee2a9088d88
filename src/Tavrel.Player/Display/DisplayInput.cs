using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Input;

namespace Tavrel.Player.Display;

/// <summary>
/// The pages' pointer and back-key messages, queued by the server's threads and handed to the engine on its main
/// thread before a frame, in the order they came. A change of the finger (a press, a release) waits for a frame of
/// its own, so every press, move and release is seen; a message that changes nothing (a release with no finger down,
/// a page's second press, a move of a finger another page holds) takes no frame. A page's press while another page
/// holds the finger waits for that finger to lift, its page's later messages behind it: two pages pressing together
/// are two presses of what they press, as a double tap is. A page has at most a few messages waiting
/// (<see cref="MostWaiting"/>; the server reads no more of it until frames take some), so one page's flood holds
/// another's input back by a few frames at most. Positions arrive from the top left and reach the engine from the
/// bottom left, kept on the screen. Each page counts its own message ids, so the last one applied is kept per page;
/// a page that goes away lifts the finger it put down, and what it had waiting is dropped. A press reaches the
/// engine with the time the person made it (the page's own time of the event, "t" in milliseconds, on this clock),
/// not the time a frame took it, so a button judges a double tap by its gap on the page however late frames run;
/// the back key likewise.
/// </summary>
public sealed partial class DisplayInput
{
    /// <summary>A page's messages waiting at most before the server waits to read more of it; moves are merged before that.</summary>
    public const int MostWaiting = 4;

    private readonly object _gate = new();
    // Every page's messages in the order they came, a page's moves merged; under the gate.
    private readonly List<Message> _pending = new();
    private readonly Queue<int> _closed = new();
    private readonly Dictionary<int, TaskCompletionSource> _rooms = new();
    private readonly ConcurrentDictionary<int, int> _lastApplied = new();
    // Per page, its clock's offset to ours: the least of (arrival - page time) seen, the least delayed message's.
    private readonly Dictionary<int, double> _offsets = new();
    private readonly AutoResetEvent _arrived = new(false);
    // Pages whose press waits for another page's finger to lift, found again at each apply; kept to allocate nothing.
    private readonly List<int> _held = new();
    private bool _down;
    private int _downPage;

    /// <summary>Where each input's arrival and the frame that takes it are marked, when set.</summary>
    internal DisplayTrace? Trace { get; set; }

    /// <summary>Set when a message is queued, so the frame loop can answer it at once.</summary>
    public WaitHandle Arrived => _arrived;

    /// <summary>The id of the last message of page 0 handed to the engine (0 before any), safe from any thread.</summary>
    public int LastApplied => LastAppliedBy(0);

    /// <summary>The id of the last message of this page handed to the engine (0 before any), safe from any thread.</summary>
    public int LastAppliedBy(int page) => _lastApplied.GetValueOrDefault(page);

    /// <summary>How many messages of this page wait for a frame.</summary>
    public int Waiting(int page)
    {
        lock (_gate)
        {
            return Count(page);
        }
    }

    /// <summary>Completes once this page has fewer than <see cref="MostWaiting"/> messages waiting, or has gone.</summary>
    public Task Room(int page)
    {
        lock (_gate)
        {
            if (Count(page) < MostWaiting)
            {
                return Task.CompletedTask;
            }

            if (!_rooms.TryGetValue(page, out var room))
            {
                _rooms[page] = room = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            return room.Task;
        }
    }

    /// <summary>A page went away: what it had waiting is dropped, and the finger it holds down is lifted where it is, in a frame of its own. Any thread.</summary>
    public void PageClosed(int page)
    {
        lock (_gate)
        {
            _pending.RemoveAll(m => m.Page == page);
            if (_rooms.Remove(page, out var room))
            {
                room.TrySetResult();
            }

            _closed.Enqueue(page);
            _lastApplied.TryRemove(page, out _);
            _offsets.Remove(page);
        }

        _arrived.Set();
    }

    /// <summary>Reads one message of a page: {"type":"down"|"move"|"up","x","y","id","t"} or {"type":"back","id","t"} ("t" may be left out); false when it is none.</summary>
    public bool Enqueue(string json, int page = 0)
    {
        var stamp = Stopwatch.GetTimestamp();
        var arrived = stamp / (double)Stopwatch.Frequency;
        if (Read(json, page, out var pageTime) is not { } message)
        {
            return false;
        }

        lock (_gate)
        {
            Add(message with { Made = Made(page, pageTime, arrived) });
        }

        Trace?.Mark(DisplayTrace.Hop.Arrived, page, message.Id, stamp);

        _arrived.Set();
        return true;
    }

    /// <summary>Injects what arrived into the engine (main thread): one change for the finger per frame, moves in between merged.</summary>
    public void Apply(int screenHeight)
    {
        lock (_gate)
        {
            var touched = false;
            while (_closed.TryDequeue(out var gone))
            {
                if (_down && _downPage == gone)
                {
                    PointerInput.EndTouch(0);
                    _down = false;
                    touched = true;
                }
            }

            _held.Clear();
            var next = 0;
            while (next < _pending.Count)
            {
                var m = _pending[next];
                var holds = _down && _downPage == m.Page;
                // Another page holds the finger: this press waits for its release, and the page's later messages
                // with it, so two pages pressing together are two presses one after the other.
                if (_held.Contains(m.Page) || (m.Kind == Kind.Down && _down && !holds))
                {
                    if (!_held.Contains(m.Page))
                    {
                        _held.Add(m.Page);
                    }

                    next++;
                    continue;
                }

                var changes = (m.Kind == Kind.Down && !_down) || (m.Kind == Kind.Up && holds);
                if (changes && touched)
                {
                    break;
                }

                if (changes || (m.Kind == Kind.Move && holds) || m.Kind == Kind.Back)
                {
                    Inject(m, screenHeight);
                    touched |= m.Kind != Kind.Back;
                }

                _pending.RemoveAt(next);
                // Static, with the id as the argument: a lambda over m made a closure every frame, input or not.
                _lastApplied.AddOrUpdate(m.Page, static (_, id) => id, static (_, last, id) => Math.Max(last, id), m.Id);
                Trace?.Mark(DisplayTrace.Hop.FrameBegun, m.Page, m.Id);
            }

            foreach (var (page, room) in _rooms)
            {
                if (Count(page) < MostWaiting)
                {
                    _rooms.Remove(page);
                    room.TrySetResult();
                }
            }
        }
    }

    private void Inject(Message m, int screenHeight)
    {
        // On the screen: a page's far-off position would become a stroke of millions of points.
        var screenWidth = EngineWorld.Current?.Screen.Width ?? int.MaxValue;
        var position = new Vector2(Math.Clamp(m.Position.X, 0f, screenWidth), screenHeight - Math.Clamp(m.Position.Y, 0f, screenHeight));
        switch (m.Kind)
        {
            case Kind.Down:
                PointerInput.BeginTouch(0, position, PressTime(m));
                _down = true;
                _downPage = m.Page;
                break;
            case Kind.Move:
                PointerInput.MoveTouch(0, position);
                break;
            case Kind.Up:
                PointerInput.MoveTouch(0, position);
                PointerInput.EndTouch(0);
                _down = false;
                break;
            case Kind.Back:
                KeyInput.TapKey(KeyCode.Escape, PressTime(m));
                break;
        }
    }

    // When the person made the message, on the engine's clock: a press and the back key are judged by it.
    private static float PressTime(Message m) => EngineWorld.Current!.Clock.RealTimeSinceStart - (float)Math.Max(0.0, Now() - m.Made);

    private int Count(int page)
    {
        var count = 0;
        foreach (var m in _pending)
        {
            count += m.Page == page ? 1 : 0;
        }

        return count;
    }

    /// <summary>Seconds on the clock the pages' times are put on.</summary>
    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // Under the gate. A message without a time of its own was made as it arrived.
    private double Made(int page, double pageTime, double arrived)
    {
        if (!double.IsFinite(pageTime))
        {
            return arrived;
        }

        var offset = arrived - pageTime;
        if (_offsets.TryGetValue(page, out var least) && least < offset)
        {
            offset = least;
        }

        _offsets[page] = offset;
        return pageTime + offset;
    }

    private static Message? Read(string json, int page, out double pageTime)
    {
        pageTime = double.NaN;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var type = root.GetProperty("type").GetString();
            var id = root.TryGetProperty("id", out var idValue) && idValue.TryGetInt32(out var n) ? n : 0;
            float Number(string name) => root.TryGetProperty(name, out var v) && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : 0f;
            if (root.TryGetProperty("t", out var t) && t.TryGetDouble(out var ms))
            {
                pageTime = ms / 1000.0;
            }

            Kind? kind = type switch { "down" => Kind.Down, "move" => Kind.Move, "up" => Kind.Up, "back" => Kind.Back, _ => null };
            return kind is { } k ? new Message(k, new Vector2(Number("x"), Number("y")), id, page, 0.0) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }
}
