using System.Numerics;

namespace Tavrel.Player.Display;

public sealed partial class DisplayInput
{
    private enum Kind
    {
        Down,
        Move,
        Up,
        Back,
    }

    /// <param name="Made">When the page says it was made, on this server's clock (<see cref="Now"/>).</param>
    private readonly record struct Message(Kind Kind, Vector2 Position, int Id, int Page, double Made);

    /// <summary>
    /// Queues a message (under the gate): a page's move right after its move replaces it (a frame shows only the last
    /// one anyway), a release right after its release is taken into it, and past the most waiting the page's oldest
    /// move just before its release goes (the release ends where it says). No press or release that can change the
    /// finger is dropped; a merged message confirms every id it took in once applied.
    /// </summary>
    private void Add(Message message)
    {
        var last = LastOf(message.Page, _pending.Count);
        if (message.Kind == Kind.Move && last >= 0 && _pending[last].Kind == Kind.Move)
        {
            _pending[last] = Merged(_pending[last], message);
            return;
        }

        // A release right after the page's release changes nothing: the first one stands.
        if (message.Kind == Kind.Up && last >= 0 && _pending[last].Kind == Kind.Up)
        {
            _pending[last] = _pending[last] with { Id = Math.Max(_pending[last].Id, message.Id) };
            return;
        }

        _pending.Add(message);
        while (Count(message.Page) > MostWaiting && OldestMoveBeforeARelease(message.Page) is ( >= 0 and var move, var release))
        {
            _pending[release] = Merged(_pending[move], _pending[release]);
            _pending.RemoveAt(move);
            release--;
            // Two releases in a row are one.
            if (LastOf(message.Page, release) is var earlier and >= 0 && _pending[earlier].Kind == Kind.Up)
            {
                _pending[earlier] = _pending[earlier] with { Id = Math.Max(_pending[earlier].Id, _pending[release].Id) };
                _pending.RemoveAt(release);
            }
        }
    }

    // Where the page's oldest move that its release comes right after is, and that release; -1s when there is none.
    private (int Move, int Release) OldestMoveBeforeARelease(int page)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Page == page && _pending[i].Kind == Kind.Up && LastOf(page, i) is var before and >= 0 && _pending[before].Kind == Kind.Move)
            {
                return (before, i);
            }
        }

        return (-1, -1);
    }

    // Where the page's last message before this index is, or -1.
    private int LastOf(int page, int before)
    {
        for (var i = before - 1; i >= 0; i--)
        {
            if (_pending[i].Page == page)
            {
                return i;
            }
        }

        return -1;
    }

    private static Message Merged(Message earlier, Message later) => later with { Id = Math.Max(earlier.Id, later.Id) };
}
