using System.Text.Json;
using Platform.Audio;
using Platform.Engine;

namespace Tavrel.Player.Display;

/// <summary>
/// Carries the game's sound to the page: the engine's sound sources only record what they are asked, so each
/// frame the new calls of every source become page messages: each clip's bytes once ("clip"), then plays,
/// one-shots and stops by clip name and source id, and each change of a source's mute (the settings' Sound and
/// Music switches). A source's looping play, its stop and its mute are kept for pages that open later. Main thread.
/// </summary>
public sealed class DisplayAudio
{
    private readonly IAudioPage _page;
    private readonly Dictionary<SoundSource, Seen> _sources = new();
    private readonly HashSet<string> _clips = new(StringComparer.Ordinal);
    private readonly List<SoundSource> _found = new();

    public DisplayAudio(IAudioPage page)
    {
        _page = page;
    }

    /// <summary>What the pages are told; the server is one.</summary>
    public interface IAudioPage
    {
        /// <summary>A message for every open page; with a key, also kept (replacing the key's last) for pages opened later.</summary>
        void PostAudio(string message, string? keep);
    }

    /// <summary>Sends what every source was asked since the last call.</summary>
    public void Pump()
    {
        EngineObject.FindComponents(_found);
        foreach (var source in _found)
        {
            if (!_sources.TryGetValue(source, out var seen))
            {
                seen = new Seen(_sources.Count + 1, 0, source.Mute);
                Post(new { type = "mute", source = seen.Id, muted = source.Mute }, "mute" + seen.Id);
            }

            // Each call as muted or not as the source was when asked, so a switch in the same frame keeps its order.
            var plays = source.Plays;
            var muted = seen.Muted;
            for (var i = seen.Plays; i < plays.Count; i++)
            {
                muted = Mute(seen.Id, muted, plays[i].Muted);
                Send(seen.Id, plays[i]);
            }

            muted = Mute(seen.Id, muted, source.Mute);
            _sources[source] = seen with { Plays = plays.Count, Muted = muted };
        }
    }

    private bool Mute(int source, bool was, bool now)
    {
        if (now != was)
        {
            Post(new { type = "mute", source, muted = now }, "mute" + source);
        }

        return now;
    }

    private void Send(int source, SoundPlay play)
    {
        if (play.Kind == SoundPlayKind.Stop)
        {
            Post(new { type = "stop", source }, "play" + source);
            return;
        }

        if (play.Clip is not { } clip)
        {
            return;
        }

        if (_clips.Add(clip.Name))
        {
            Post(new { type = "clip", name = clip.Name, data = Convert.ToBase64String(clip.Data) }, "clip" + clip.Name);
        }

        if (play.Kind == SoundPlayKind.OneShot)
        {
            Post(new { type = "oneshot", source, clip = clip.Name, volume = play.Volume }, null);
        }
        else
        {
            // A looping play goes on for a page that opens later; a play that ends by itself does not.
            Post(new { type = "play", source, clip = clip.Name, volume = play.Volume, loop = play.Loop }, play.Loop ? "play" + source : null);
        }
    }

    private void Post(object message, string? keep) => _page.PostAudio(JsonSerializer.Serialize(message), keep);

    private readonly record struct Seen(int Id, int Plays, bool Muted);
}
