/*
 * Checks that a SoundManager made with new plays through the audio sources that the scene's sound
 * component created. SceneBuilder.Build has to run first, as it brings in that component and its
 * three child sources. The tests then read each source's Plays, a record of what was played or
 * stopped, with clip, volume and loop.
 */
using Platform.Audio;
using Tavrel.Core;
using Tavrel.Player.Scene;
using Tavrel.Tests.Support;
using SoundName = Tavrel.Core.SoundManager.SoundName;

namespace Tavrel.Tests.Core;

public class SoundManagerTests : GameTest
{
    [Fact]
    public void SceneSoundComponent_LoadsTheClipsAndCreatesTheThreeSources()
    {
        using var world = CreateWorld();
        var scene = SceneBuilder.Build();

        Assert.Equal(new[] { "buttonSound", "backgroundSound", "pencilDragSound" }, scene.Sound.Owner.Children.Select(c => c.Name));
        var plain = new SoundManager();
        // The effect sources come as a list in this order, button then pencil drag; the music
        // source has its own getter.
        Assert.Equal(new[] { "buttonSound", "pencilDragSound" }, plain.GetAudioSource().Select(s => s.Owner.Name));
        Assert.Equal("backgroundSound", plain.GetBackgroundAudioSource()!.Owner.Name);
    }

    [Fact]
    public void PlainInstance_PlaysThroughTheSharedSources()
    {
        using var world = CreateWorld();
        SceneBuilder.Build();
        var sound = new SoundManager();
        var effects = sound.GetAudioSource()[0];
        var drag = sound.GetAudioSource()[1];
        var music = sound.GetBackgroundAudioSource()!;

        sound.PlaySound(SoundName.BACKGROUND_MUSIC);
        sound.PlaySound(SoundName.PENCIL_DRAG);
        sound.PlaySound(SoundName.BUTTON);
        sound.PlaySound(SoundName.HINT);
        // A value outside the enum is ignored: the effects source ends with just the button and
        // hint plays.
        sound.PlaySound((SoundName)42);
        // One-shots are not stopped, so this leaves no Stop entry on the effects source.
        sound.StopSound(SoundName.BUTTON);
        // The music plays on after this call: its record keeps the single Play and IsPlaying stays
        // true.
        sound.StopSound(SoundName.BACKGROUND_MUSIC);
        sound.StopSound(SoundName.PENCIL_DRAG);

        var musicPlay = Assert.Single(music.Plays);
        Assert.Equal((SoundPlayKind.Play, "background_music", 1f, true), (musicPlay.Kind, musicPlay.Clip!.Name, musicPlay.Volume, musicPlay.Loop));
        Assert.True(music.IsPlaying);
        Assert.Equal(new[] { SoundPlayKind.Play, SoundPlayKind.Stop }, drag.Plays.Select(p => p.Kind));
        Assert.Equal(0.2f, drag.Plays[0].Volume);
        Assert.Equal(new[] { "button_click", "hint" }, effects.Plays.Select(p => p.Clip!.Name));
        Assert.All(effects.Plays, p => Assert.Equal(SoundPlayKind.OneShot, p.Kind));
    }

    [Fact]
    public void MissingClips_AreAllowed_AndPlayNothing()
    {
        // An empty resource folder makes every clip lookup come back without a clip.
        using var world = CreateWorld(resources: NewFolder());
        SceneBuilder.Build();
        var sound = new SoundManager();
        sound.PlaySound(SoundName.SUCCESS);
        sound.PlaySound(SoundName.BACKGROUND_MUSIC);

        // The one-shot still reaches the source, with a null clip, whereas the music source does
        // not start.
        Assert.Null(sound.GetAudioSource()[0].Plays.Single().Clip);
        Assert.False(sound.GetBackgroundAudioSource()!.IsPlaying);
    }

    [Fact]
    public void WithoutTheSceneComponent_PlayingDoesNothing()
    {
        using var world = CreateWorld();
        var sound = new SoundManager();
        sound.PlaySound(SoundName.BACKGROUND_MUSIC);
        sound.StopSound(SoundName.PENCIL_DRAG);
        // With no scene built the list is empty, not null, so callers can loop over it.
        Assert.Empty(sound.GetAudioSource());
    }
}
