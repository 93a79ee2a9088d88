using System.Numerics;

namespace Tavrel.Player.Display;

public sealed partial class DisplayInput
{
    private enum Kind
    {
        Down,
        Move,
        Up,
        // The back key pressed and released: its release follows in the next frame.
        Tap,
        KeyDown,
        KeyUp,
    }

    /// <param name="Made">When the page says it was made, on this server's clock (<see cref="Now"/>).</param>
    /// <param name="Pointer">The page's own id of the pointer.</param>
    private readonly record struct Message(Kind Kind, Vector2 Position, int Id, int Page, double Made, int Pointer);

    /// <summary>
    /// Queues a message (under the gate): a page's move right after its move of the same pointer replaces it (a frame
    /// shows only the last one anyway), a release right after its release is taken into it, so is a key's down right
    /// after its down (a held key's repeat), and past the most waiting the page's oldest move just before its
    /// pointer's release goes (the release ends where it says). No press or release that can change a finger or
    /// the key is dropped; a merged message confirms every id it took in once applied.
    /// </summary>
    private void Add(Message message)
    {
        var last = LastOf(message.Page, _pending.Count);
        var sameKind = last >= 0 && _pending[last].Kind == message.Kind;
        var samePointer = last >= 0 && _pending[last].Pointer == message.Pointer;
        if (message.Kind == Kind.Move && sameKind && samePointer)
        {
            _pending[last] = Merged(_pending[last], message);
            return;
        }

        // A release right after the page's release of that pointer, or the key's down right after its down,
        // changes nothing: the first one stands.
        if (sameKind && ((message.Kind == Kind.Up && samePointer) || message.Kind == Kind.KeyDown))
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
            // Two releases of a pointer in a row are one.
            if (LastOf(message.Page, release) is var earlier and >= 0 && _pending[earlier].Kind == Kind.Up && _pending[earlier].Pointer == _pending[release].Pointer)
            {
                _pending[earlier] = _pending[earlier] with { Id = Math.Max(_pending[earlier].Id, _pending[release].Id) };
                _pending.RemoveAt(release);
            }
        }
    }

    // Where the page's oldest move that its pointer's release comes right after is, and that release; -1s when there is none.
    private (int Move, int Release) OldestMoveBeforeARelease(int page)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Page == page && _pending[i].Kind == Kind.Up && LastOf(page, i) is var before and >= 0 && _pending[before].Kind == Kind.Move
                && _pending[before].Pointer == _pending[i].Pointer)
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
