using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Input;

namespace Tavrel.Player.Display;

/// <summary>
/// The pages' pointer and back-key messages, queued by the server's threads and handed to the engine on its main
/// thread before a frame. A finger's second change waits for the next frame, so every press, move and release is
/// seen by a frame of its own; positions arrive from the top left and reach the engine from the bottom left, kept
/// on the screen. Each
/// page counts its own message ids, so the last one applied is kept per page; a page that goes away lifts the
/// finger it put down.
/// </summary>
public sealed class DisplayInput
{
    private readonly ConcurrentQueue<Message> _queue = new();
    private readonly ConcurrentDictionary<int, int> _lastApplied = new();
    private readonly AutoResetEvent _arrived = new(false);
    private Message? _held;
    private bool _down;
    private int _downPage;

    /// <summary>Set when a message is queued, so the frame loop can answer it at once.</summary>
    public WaitHandle Arrived => _arrived;

    /// <summary>The id of the last message of page 0 handed to the engine (0 before any), safe from any thread.</summary>
    public int LastApplied => LastAppliedBy(0);

    /// <summary>The id of the last message of this page handed to the engine (0 before any), safe from any thread.</summary>
    public int LastAppliedBy(int page) => _lastApplied.GetValueOrDefault(page);

    /// <summary>A page went away: the finger it holds down is lifted where it is, in a frame of its own. Any thread.</summary>
    public void PageClosed(int page)
    {
        _queue.Enqueue(new Message(Kind.Lift, Vector2.Zero, 0, page));
        _lastApplied.TryRemove(page, out _);
    }

    /// <summary>Reads one message of a page: {"type":"down"|"move"|"up","x","y","id"} or {"type":"back","id"}; false when it is none.</summary>
    public bool Enqueue(string json, int page = 0)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var type = root.GetProperty("type").GetString();
            var id = root.TryGetProperty("id", out var idValue) && idValue.TryGetInt32(out var n) ? n : 0;
            float Number(string name) => root.TryGetProperty(name, out var v) && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : 0f;
            Kind? kind = type switch { "down" => Kind.Down, "move" => Kind.Move, "up" => Kind.Up, "back" => Kind.Back, _ => null };
            if (kind is null)
            {
                return false;
            }

            _queue.Enqueue(new Message(kind.Value, new Vector2(Number("x"), Number("y")), id, page));
            _arrived.Set();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Injects what arrived into the engine (main thread): one change for the finger per frame, moves in between merged.</summary>
    public void Apply(int screenHeight)
    {
        var touched = false;
        while (true)
        {
            var message = _held ?? (_queue.TryDequeue(out var next) ? next : null);
            _held = null;
            if (message is not { } m)
            {
                return;
            }

            if (m.Kind != Kind.Back)
            {
                if (touched && m.Kind != Kind.Move)
                {
                    _held = m;
                    return;
                }

                // Later moves replace an earlier one of the same frame.
                if (touched && _queue.TryPeek(out var after) && after.Kind == Kind.Move)
                {
                    continue;
                }

                touched = true;
            }

            Inject(m, screenHeight);
            if (m.Kind != Kind.Lift)
            {
                // Static, with the id as the argument: a lambda over m made a closure every frame, input or not.
                _lastApplied.AddOrUpdate(m.Page, static (_, id) => id, static (_, last, id) => Math.Max(last, id), m.Id);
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
            case Kind.Down when !_down:
                PointerInput.BeginTouch(0, position);
                _down = true;
                _downPage = m.Page;
                break;
            case Kind.Lift when _down && _downPage == m.Page:
                PointerInput.EndTouch(0);
                _down = false;
                break;
            case Kind.Move when _down:
                PointerInput.MoveTouch(0, position);
                break;
            case Kind.Up when _down:
                PointerInput.MoveTouch(0, position);
                PointerInput.EndTouch(0);
                _down = false;
                break;
            case Kind.Back:
                KeyInput.TapKey(KeyCode.Escape);
                break;
        }
    }

    private enum Kind
    {
        Down,
        Move,
        Up,
        Back,
        Lift,
    }

    private readonly record struct Message(Kind Kind, Vector2 Position, int Id, int Page);
}
