/*
 * Runs DisplayAudio against real SoundSource components in an engine world of its own and checks
 * the JSON messages it hands to a page. Each test changes sources, calls Pump, then compares what
 * the nested Page recorded: Messages holds each post in order, Kept only the latest one under each
 * key. Describe shortens a message to one line so that a whole exchange can be compared as a list.
 * The world is created before any source and disposed after the test, together with its temporary
 * folder.
 */
using System.Text.Json;
using Platform.Audio;
using Platform.Engine;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

[Collection(DisplayCollection.Name)]
public sealed class DisplayAudioTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrel-audio-" + Guid.NewGuid().ToString("N"));
    private readonly EngineWorld _world;
    private readonly Page _page = new();
    private readonly DisplayAudio _audio;

    public DisplayAudioTests()
    {
        Directory.CreateDirectory(_folder);
        _world = EngineWorld.Create(new EngineOptions { DataFolder = _folder });
        _audio = new DisplayAudio(_page);
    }

    [Fact]
    public void EachClipGoesOnce_ThenPlaysStopsAndMutesGoByNameAndSource_InEachSourcesOrder()
    {
        var music = new EngineObject("backgroundSound").AddComponent<SoundSource>();
        var effects = new EngineObject("buttonSound").AddComponent<SoundSource>();
        // The clip's bytes reach the page as base64: 1, 2, 3 is expected as AQID, and the single
        // byte 4 as BA==.
        var click = new SoundClip("button_click", [1, 2, 3]);
        music.Clip = new SoundClip("background_music", [4]);
        music.Loop = true;
        music.Play();
        effects.PlayOneShot(click);
        _audio.Pump();
        // Mute on, one-shot and mute off all happen between two pumps, yet each is expected as its
        // own message, so comparing only the final state, which is unmuted again, would not pass.
        effects.Mute = true;
        effects.PlayOneShot(click);
        effects.Mute = false;
        // The music stops after the effects' changes, but its message is expected first: order is
        // kept within a source, not across sources.
        music.Stop();
        _audio.Pump();
        // Nothing changed since the last pump, so this one must add no message to the list below.
        _audio.Pump();

        Assert.Equal(
        [
            "mute 1 False", "clip background_music BA==", "play 1 background_music loop", "mute 2 False", "clip button_click AQID", "oneshot 2 button_click",
            "stop 1", "mute 2 True", "oneshot 2 button_click", "mute 2 False",
        ], _page.Messages.Select(Describe));
        // Kept for a page opened later: the clips, the music's stop, each source's mute; no one-shot.
        Assert.Equal(["clipbackground_music", "clipbutton_click", "mute1", "mute2", "play1"], _page.Kept.Keys.Order(StringComparer.Ordinal));
        // The stop shares the play's key and so replaces it; a page opened later is not told to
        // start music that has ended.
        Assert.Contains("\"stop\"", _page.Kept["play1"]);
    }

    [Fact]
    public void APlayThatEndsByItself_IsNotKept_ALoopingOneIs_AndASourceFirstSeenMutedSaysSo()
    {
        var voice = new EngineObject("voice").AddComponent<SoundSource>();
        voice.Mute = true;
        voice.Clip = new SoundClip("hello", [9]);
        voice.Play();
        _audio.Pump();
        Assert.Equal(["mute 1 True", "clip hello CQ==", "play 1 hello"], _page.Messages.Select(Describe));
        Assert.False(_page.Kept.ContainsKey("play1"));

        voice.Loop = true;
        voice.Play();
        // With no clip, the second Play must post nothing. The count of 4 below is the first
        // pump's three messages plus the looping play, the clip not being sent again.
        voice.Clip = null;
        voice.Play();
        _audio.Pump();

        Assert.Equal("play 1 hello loop", Describe(_page.Kept["play1"]));
        Assert.Equal(4, _page.Messages.Count);
    }

    public void Dispose()
    {
        _world.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Describe(string json)
    {
        var m = JsonDocument.Parse(json).RootElement;
        // A missing property becomes an empty string, and a JSON true reads as "True", which is
        // what the loop check compares with.
        string Of(string name) => m.TryGetProperty(name, out var v) ? v.ToString() : string.Empty;
        return m.GetProperty("type").GetString() switch
        {
            "clip" => $"clip {Of("name")} {Of("data")}",
            "play" => $"play {Of("source")} {Of("clip")}" + (Of("loop") == "True" ? " loop" : string.Empty),
            "oneshot" => $"oneshot {Of("source")} {Of("clip")}",
            "stop" => $"stop {Of("source")}",
            "mute" => $"mute {Of("source")} {Of("muted")}",
            var other => other!,
        };
    }

    private sealed class Page : DisplayAudio.IAudioPage
    {
        public List<string> Messages { get; } = new();

        public Dictionary<string, string> Kept { get; } = new();

        public void PostAudio(string message, string? keep)
        {
            Messages.Add(message);
            // A null key leaves earlier kept messages as they are.
            if (keep is not null) Kept[keep] = message;
        }
    }
}
