using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Input;

namespace Tavrel.Player.Display;

/// <summary>
/// The pages' pointer and back-key messages, queued by the server's threads and handed to the engine on its main
/// thread before a frame, in the order they came. Each pointer of a page is a finger of its own (the lowest finger
/// id free, as a phone numbers them), so the engine's touch rules decide what a second finger does, and a finger
/// lifted ends only its own stroke. A change of a finger (a press, a release) waits for a frame of its own, so every
/// press, move and release is seen, and a press's frame holds none of its finger's moves, so it lands where the
/// finger went down; so does a change of the back key. A message that changes nothing (a release of
/// no finger down, a pointer's second press, a move of a finger another page holds, the back key pressed again while
/// it is down, as a held key repeats) takes no frame. A page's press while another page holds a finger waits for
/// its fingers to lift, its page's later messages behind it: two pages pressing together are two presses of what
/// they press, as a double tap is. A page has at most a few messages waiting (<see cref="MostWaiting"/>; the server
/// reads no more of it until frames take some), so one page's flood holds another's input back by a few frames at
/// most. Positions arrive from the top left and reach the engine from the bottom left, kept on the screen. Each
/// page counts its own message ids, so the last one applied is kept per page; a page that goes away lifts the
/// fingers and the key it holds down, and what it had waiting is dropped. A press reaches the engine with the time
/// the person made it (the page's own time of the event, "t" in milliseconds, on this clock), not the time a frame
/// took it, so a button judges a double tap by its gap on the page however late frames run; the back key likewise.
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
    // Pages whose press waits for another page's fingers to lift, found again at each apply; kept to allocate nothing.
    private readonly List<int> _held = new();
    // The page's pointers that are down, each with its finger; all of one page, _fingerPage.
    private readonly Dictionary<int, int> _fingers = new();
    private int _fingerPage;
    private bool _keyDown;
    private int _keyPage;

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

    /// <summary>A page went away: what it had waiting is dropped, and the fingers and the key it holds down are lifted where they are, in a frame of their own. Any thread.</summary>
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

    /// <summary>
    /// Reads one message of a page: {"type":"down"|"move"|"up","x","y","p","id","t"} ("p" the page's pointer, 0 when
    /// left out), {"type":"backdown"|"backup","id","t"} (the back key held down and let go) or {"type":"back","id","t"}
    /// (a press and release of it); "t" may be left out. False when it is none.
    /// </summary>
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

    /// <summary>Injects what arrived into the engine (main thread): one change for the fingers and one for the key per frame, moves in between merged.</summary>
    public void Apply(int screenHeight)
    {
        lock (_gate)
        {
            var touched = false;
            var keyed = false;
            // The page's pointer pressed in this frame, if any.
            int? pressed = null;
            while (_closed.TryDequeue(out var gone))
            {
                if (_fingers.Count > 0 && _fingerPage == gone)
                {
                    foreach (var finger in _fingers.Values)
                    {
                        PointerInput.EndTouch(finger);
                    }

                    _fingers.Clear();
                    touched = true;
                }

                if (_keyDown && _keyPage == gone)
                {
                    KeyInput.ReleaseKey(KeyCode.Escape);
                    _keyDown = false;
                    keyed = true;
                }
            }

            _held.Clear();
            var next = 0;
            while (next < _pending.Count)
            {
                var m = _pending[next];
                var holds = _fingers.Count > 0 && _fingerPage == m.Page;
                // Another page holds a finger: this press waits for its release, and the page's later messages
                // with it, so two pages pressing together are two presses one after the other.
                if (_held.Contains(m.Page) || (m.Kind == Kind.Down && _fingers.Count > 0 && !holds))
                {
                    if (!_held.Contains(m.Page))
                    {
                        _held.Add(m.Page);
                    }

                    next++;
                    continue;
                }

                var pointerDown = holds && _fingers.ContainsKey(m.Pointer);
                var fingerChange = (m.Kind == Kind.Down && !pointerDown) || (m.Kind == Kind.Up && pointerDown);
                var key = m.Kind is Kind.KeyDown or Kind.KeyUp or Kind.Tap;
                var keyChange = ((m.Kind is Kind.KeyDown or Kind.Tap) && !_keyDown) || (m.Kind == Kind.KeyUp && _keyDown && _keyPage == m.Page);
                // After a change of the key, what its next message means waits for the frame that shows it. A
                // finger's press is seen where it went down: a move in its frame would carry the press there, onto
                // whatever the finger slid to.
                if ((fingerChange && touched) || (key && keyed) || (m.Kind == Kind.Move && pointerDown && pressed == m.Pointer))
                {
                    break;
                }

                if (fingerChange || (m.Kind == Kind.Move && pointerDown))
                {
                    InjectPointer(m, screenHeight);
                    touched = true;
                    pressed = m.Kind == Kind.Down ? m.Pointer : pressed;
                }
                else if (keyChange)
                {
                    InjectKey(m);
                    keyed = true;
                }

                // A press and release of the key: its release stays, for the next frame. Pressed while the key is
                // down, it is none of its own.
                if (keyChange && m.Kind == Kind.Tap)
                {
                    _pending[next++] = m with { Kind = Kind.KeyUp };
                }
                else
                {
                    _pending.RemoveAt(next);
                }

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

    private void InjectPointer(Message m, int screenHeight)
    {
        // On the screen: a page's far-off position would become a stroke of millions of points.
        var screenWidth = EngineWorld.Current?.Screen.Width ?? int.MaxValue;
        var position = new Vector2(Math.Clamp(m.Position.X, 0f, screenWidth), screenHeight - Math.Clamp(m.Position.Y, 0f, screenHeight));
        switch (m.Kind)
        {
            case Kind.Down:
                var finger = FreeFinger();
                _fingers[m.Pointer] = finger;
                _fingerPage = m.Page;
                PointerInput.BeginTouch(finger, position, PressTime(m));
                break;
            case Kind.Move:
                PointerInput.MoveTouch(_fingers[m.Pointer], position);
                break;
            case Kind.Up:
                PointerInput.MoveTouch(_fingers[m.Pointer], position);
                PointerInput.EndTouch(_fingers[m.Pointer]);
                _fingers.Remove(m.Pointer);
                break;
        }
    }

    private void InjectKey(Message m)
    {
        if (m.Kind is Kind.KeyDown or Kind.Tap)
        {
            KeyInput.PressKey(KeyCode.Escape, PressTime(m));
            _keyDown = true;
            _keyPage = m.Page;
        }
        else
        {
            KeyInput.ReleaseKey(KeyCode.Escape);
            _keyDown = false;
        }
    }

    // The lowest finger id no pointer holds: the first finger down is finger 0.
    private int FreeFinger()
    {
        var finger = 0;
        while (_fingers.ContainsValue(finger))
        {
            finger++;
        }

        return finger;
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

            var pointer = root.TryGetProperty("p", out var pointerValue) && pointerValue.TryGetInt32(out var p) ? p : 0;
            Kind? kind = type switch
            {
                "down" => Kind.Down,
                "move" => Kind.Move,
                "up" => Kind.Up,
                "back" => Kind.Tap,
                "backdown" => Kind.KeyDown,
                "backup" => Kind.KeyUp,
                _ => null,
            };
            return kind is { } k ? new Message(k, new Vector2(Number("x"), Number("y")), id, page, 0.0, pointer) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }
}
