/*
 * Checks that SoundSource keeps a record of its play, one-shot and stop calls, and that its
 * playing state and volume follow the rules. Each test adds a source to a named object in a fresh
 * world, drives it and reads the record back without running a frame.
 */
using Platform.Audio;
using Platform.Engine;
using Platform.Tests.Engine;

namespace Platform.Tests.Audio;

public class SoundSourceTests : EngineTest
{
    [Fact]
    public void PlayStopAndOneShots_AreRecorded_WithTheSourcesSettings()
    {
        using var world = CreateWorld();
        var source = new EngineObject("music").AddComponent<SoundSource>();
        var clip = new SoundClip("tune", new byte[] { 1 });
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0.2f;
        source.Play();
        Assert.True(source.IsPlaying);
        source.PlayOneShot(clip);
        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(
            new[] { SoundPlayKind.Play, SoundPlayKind.OneShot, SoundPlayKind.Stop },
            source.Plays.Select(p => p.Kind));
        // Each record carries the owning object's name and the source's volume and loop flag, the
        // one-shot and the stop included.
        Assert.All(source.Plays, p => Assert.Equal(("music", 0.2f, true), (p.Source, p.Volume, p.Loop)));
    }

    [Fact]
    public void WithoutAClip_PlayPlaysNothing_AndVolumeIsClamped()
    {
        using var world = CreateWorld();
        var source = new EngineObject("fx").AddComponent<SoundSource>();
        // A volume of 3 is cut to the upper limit of 1.
        source.Volume = 3;
        source.Play();
        // Neither call has a clip to use, as Clip was never set; the source does not count as
        // playing and no record carries a clip.
        source.PlayOneShot(null);

        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        Assert.All(source.Plays, p => Assert.Null(p.Clip));
    }
}
