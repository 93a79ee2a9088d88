/*
 * Drives the settings popup and the confetti popup through their click handlers and the popup
 * manager, then reads back the objects, stored settings, sounds and opened links they changed.
 * Settings and Confetti each build a popup with its fields filled by bare objects. Stored state
 * such as the sound setting or the snapshot picture is written before the popup is made or shown,
 * because the popup picks it up then. Manager.Show passes the confetti popup its answer and its
 * level as strings, and Step moves its timed routines along.
 */
using Platform.Audio;
using Platform.Engine;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Configs;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.UI;

public class SettingsAndConfettiTests : GamePopupTest
{
    /// <summary>
    /// The switch colours are compared exactly, so the channels are written as bytes over 255.
    /// </summary>
    private static readonly RgbaColor Green = new(34f / 255f, 198f / 255f, 81f / 255f, 1f);
    private static readonly RgbaColor Grey = new(161f / 255f, 161f / 255f, 161f / 255f, 1f);

    /// <summary>
    /// In both switches the right-hand object is active when the setting is on and the left-hand
    /// one when it is off, with the background green or grey to match.
    /// </summary>
    private SettingsPopup Settings() => Add<SettingsPopup>("settings", p =>
    {
        p.switchLeft = new EngineObject("Left");
        p.switchRight = new EngineObject("Right");
        p.toggleBackground = new EngineObject("Background").AddComponent<UIImage>();
        p.musicSwitchLeft = new EngineObject("MusicLeft");
        p.musicSwitchRight = new EngineObject("MusicRight");
        p.musicToggleBackground = new EngineObject("MusicBackground").AddComponent<UIImage>();
    });

    [Fact]
    public void Settings_SoundSwitch_PlaysTheButtonFirst_ThenMutesAndStoresOff_AndBackOn()
    {
        var popup = Settings();
        Assert.Equal((true, false, Green), (popup.switchRight!.ActiveSelf, popup.switchLeft!.ActiveSelf, popup.toggleBackground!.Color));

        popup.OnToggleButtonClicked();
        // The click's sound was recorded as not muted, which proves it is played before the switch
        // mutes the sources. Single also needs this to be read before the second click adds
        // another play.
        Assert.False(Effects.Plays.Single().Muted);
        Assert.All(Root.SoundManagerValue!.GetAudioSource(), s => Assert.True(s.Mute));
        Assert.False(Local.PlayerData!.isSoundActive);
        Assert.Equal((false, true, Grey), (popup.switchRight.ActiveSelf, popup.switchLeft.ActiveSelf, popup.toggleBackground.Color));

        popup.OnToggleButtonClicked();
        Assert.All(Root.SoundManagerValue!.GetAudioSource(), s => Assert.False(s.Mute));
        Assert.True(Local.PlayerData!.isSoundActive);
        Assert.Equal(Green, popup.toggleBackground.Color);
    }

    [Fact]
    public void Settings_MadeWithSoundOff_StartsMutedAndGrey()
    {
        // The setting is stored before the popup is made, since the popup applies it while being
        // set up: the sources are muted without a click. The music switch stays green because it
        // has a setting of its own.
        Local.SetSoundActiveStatus(false);
        var popup = Settings();

        Assert.All(Root.SoundManagerValue!.GetAudioSource(), s => Assert.True(s.Mute));
        Assert.Equal((false, true, Grey), (popup.switchRight!.ActiveSelf, popup.switchLeft!.ActiveSelf, popup.toggleBackground!.Color));
        Assert.Equal(Green, popup.musicToggleBackground!.Color);
    }

    /// <summary>
    /// The two settings are given opposite values in both rows, so a switch that read the other's
    /// setting would fail.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Settings_EachSwitchShowsItsOwnStoredSetting(bool sound, bool music)
    {
        Local.SetSoundActiveStatus(sound);
        Local.SetMusicActiveStatus(music);
        var popup = Settings();

        Assert.Equal((sound, !sound, sound ? Green : Grey), (popup.switchRight!.ActiveSelf, popup.switchLeft!.ActiveSelf, popup.toggleBackground!.Color));
        Assert.Equal((music, !music, music ? Green : Grey), (popup.musicSwitchRight!.ActiveSelf, popup.musicSwitchLeft!.ActiveSelf, popup.musicToggleBackground!.Color));
    }

    [Fact]
    public void Settings_MusicSwitch_MutesAndStoresOff_ThenStartsTheMusicAgain()
    {
        var popup = Settings();
        var music = Root.SoundManagerValue!.GetBackgroundAudioSource()!;

        popup.OnMusicToggleButtonClicked();
        Assert.True(music.Mute);
        Assert.False(Local.PlayerData!.isMusicActive);

        popup.OnMusicToggleButtonClicked();
        Assert.False(music.Mute);
        Assert.True(Local.PlayerData!.isMusicActive);
        // Turning music on again does more than lift the mute: the last thing recorded on the
        // source is a new Play.
        Assert.Equal(SoundPlayKind.Play, music.Plays.Last().Kind);
        Assert.Equal(2, ButtonSounds);
    }

    [Fact]
    public void Settings_Links_OpenThePolicyTermsAndASupportMailWithTheEscapedBody()
    {
        Local.SavePlayerID(new Wevra.Wdk.Services.Common.Pid(4117));
        var popup = Settings();
        Manager.Show("settings");
        popup.OnPrivacyPolicyButtonClicked();
        popup.OnTermsOfServiceButtonClicked();
        popup.OnSupportButtonClicked();
        popup.OnCloseButtonClicked();

        var urls = World.App.OpenedUrls.ToArray();
        Assert.Equal(GameConstants.PolicyUrl, urls[0]);
        Assert.Equal(GameConstants.TermsOfServiceUrl, urls[1]);
        // The body is escaped, with %20 for a space and %0d%0a for a line break, so it reads
        // "PlayerId - 4117" and then the device model on a new line. Only the start is compared
        // because the model depends on the device.
        Assert.StartsWith("mailto:help@tavrel.example?subject=Plumeo%20Support&body=PlayerId%20-%204117%0d%0aDevice%20Model%20-%20", urls[2]);
        Assert.Equal(Popup.State.Hidding, popup.CurrentState);
        Assert.Equal(4, ButtonSounds);
    }

    [Fact]
    public void Settings_EachLinkOpensOnceAShowing_AndAgainWhenShownAgainOrBackInFront()
    {
        var popup = Settings();
        Manager.Show("settings");
        Action[] links = { popup.OnPrivacyPolicyButtonClicked, popup.OnTermsOfServiceButtonClicked, popup.OnSupportButtonClicked };
        // Six clicks, two on each link, give three pages and three button sounds: a repeated click
        // is ignored and makes no sound either.
        foreach (var link in links.Concat(links))
        {
            link();
        }

        Assert.Equal((3, 3), (World.App.OpenedUrls.Count, ButtonSounds));

        // The page opened takes the device away from the game; back in front, the popup is on show again.
        World.SetFocused(false);
        // Losing focus does not free the link; it opens again only once focus has come back.
        popup.OnPrivacyPolicyButtonClicked();
        Assert.Equal(3, World.App.OpenedUrls.Count);
        World.SetFocused(true);
        popup.OnPrivacyPolicyButtonClicked();
        Assert.Equal(GameConstants.PolicyUrl, World.App.OpenedUrls[^1]);
        popup.OnPrivacyPolicyButtonClicked();
        Assert.Equal(4, World.App.OpenedUrls.Count);

        popup.Hide(true);
        Step(5);
        Manager.Show("settings");
        popup.OnTermsOfServiceButtonClicked();
        Assert.Equal(GameConstants.TermsOfServiceUrl, World.App.OpenedUrls[^1]);
        // The policy link is the one that proves the reset by a new showing, as it had been used
        // since focus returned. The terms link had not, so it would have opened anyway. The count
        // goes from 4 to 6.
        popup.OnPrivacyPolicyButtonClicked();
        Assert.Equal((6, GameConstants.PolicyUrl), (World.App.OpenedUrls.Count, World.App.OpenedUrls[^1]));
    }

    private ConfettiPopup Confetti() => Add<ConfettiPopup>("confetti", p =>
    {
        p.LeftParticleSystem = new EngineObject("L").AddComponent<ParticleSystem>();
        p.RightParticleSystem = new EngineObject("R").AddComponent<ParticleSystem>();
        p.CentreParticleSystem = new EngineObject("C").AddComponent<ParticleSystem>();
        p.Word = Text("Word");
        p.CelebrationHeading = Text("Heading").Owner;
        p.DrawingImage = new EngineObject("Drawing").AddComponent<UIImage>();
        p.ProgressBarContainer = new EngineObject("Bar");
        // The outer bar is 800 wide, and the expected widths and positions of the inner bar in the
        // tests are worked out from that. The inner bar starts with no width.
        p.ProgressBarOuter = Rect("Outer", p.ProgressBarContainer, 800f, 40f);
        p.ProgressBarInner = Rect("Inner", p.ProgressBarOuter.Owner, 0f, 30f);
        p.TitleText = Text("Title");
    });

    [Fact]
    public void Confetti_EveryMessageOnceIn15_ThenANewCycle()
    {
        var popup = Confetti();
        // Fifteen draws without a repeat use up the whole set, so the sixteenth has to be a
        // message seen before.
        var first = Enumerable.Range(0, 15).Select(_ => popup.NextCelebrationMessage()).ToList();
        Assert.Equal(15, first.Distinct().Count());
        Assert.Contains("Mmm drawlicious!", first);
        Assert.Contains(popup.NextCelebrationMessage(), first);
    }

    /// <summary>
    /// Underscores become spaces and the letters upper case. The size changes between 12
    /// characters, still 125, and 13, which drops to 95; the last two rows sit on either side of
    /// that limit.
    /// </summary>
    [Theory]
    [InlineData("ice_cream", "ICE CREAM", 125)]
    [InlineData("twelve_chars", "TWELVE CHARS", 125)]
    [InlineData("thirteen_char", "THIRTEEN CHAR", 95)]
    public void Confetti_TheWordIsSpacedUpperCasedAndSized(string answer, string shown, int size)
    {
        var popup = Confetti();
        Manager.Show("confetti", new object[] { answer, "3" });
        Assert.Equal((shown, size), (popup.Word!.Text, popup.Word.FontSize));
    }

    /// <summary>
    /// One level is worth 100 of the 800 units, an eighth of the bar. Level 9 goes from 0 to 100
    /// and level 16 from 700 to 800, which fits a bar that starts again after every eight levels.
    /// </summary>
    [Theory]
    [InlineData(9, 0f, 100f)]
    [InlineData(16, 700f, 800f)]
    public void Confetti_TheBarStartsAtThePreviousLevelsShare_AndGrowsToThisOnes(int level, float start, float end)
    {
        var popup = Confetti();
        Manager.Show("confetti", new object[] { "cat", level.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var inner = popup.ProgressBarInner!;
        Assert.Equal(start, inner.Rect.Width, 2);
        // The position is that of the bar's centre, so it moves as the bar grows while the left
        // edge stays 8 units inside the outer bar's left end at -400. A width of 700 gives 350 -
        // 400 + 8 = -42, and 800 gives 8.
        Assert.Equal(start / 2f - 400f + 8f, inner.AnchoredPosition.X, 2);

        Step(25);
        // After 2.5 s the growth is over; the end values are compared to the nearest whole unit.
        Assert.Equal(end, inner.Rect.Width, 0);
        Assert.Equal(end / 2f - 400f + 8f, inner.AnchoredPosition.X, 0);
        Assert.Equal(Currency.GetTitleForLevelCompletion(level), popup.TitleText!.Text);
    }

    [Fact]
    public void Confetti_SidesAtOnce_CentreAfter12Seconds_HeadingWithoutGifts_AndNoDrawingWithoutASnapshot()
    {
        var popup = Confetti();
        Manager.Show("confetti", new object[] { "cat", "3" });
        Assert.Equal((1, 1, 0), (popup.LeftParticleSystem!.PlayCount, popup.RightParticleSystem!.PlayCount, popup.CentreParticleSystem!.PlayCount));
        Assert.True(popup.CelebrationHeading!.ActiveSelf);
        Assert.False(popup.ProgressBarContainer!.ActiveSelf);
        Assert.Null(popup.DrawingImage!.Sprite);
        // Thirteen frames of 0.1 s add up to 1.3 s, by which time the centre system has played
        // once.
        Step(13);
        Assert.Equal(1, popup.CentreParticleSystem.PlayCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Confetti_ShowsTheHeadingWithoutGifts_AndTheGiftBarWithThem(bool gifts)
    {
        // The flag is a private field of GameManager, so it is set by reflection, and before Show,
        // which reads it to choose between heading and bar. If the field is renamed, GetField
        // returns null and this test fails here.
        typeof(Tavrel.Core.GameManager).GetField("enableLevelCompletionGiftGrant", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(Root.GameManagerValue, gifts);
        var popup = Confetti();
        Manager.Show("confetti", new object[] { "cat", "3" });

        Assert.Equal((!gifts, gifts), (popup.CelebrationHeading!.ActiveSelf, popup.ProgressBarContainer!.ActiveSelf));
    }

    /// <summary>A snapshot that is a link to an endless device, a fifo or far bigger than any drawing is never read: no picture, and the popup shows.</summary>
    [Theory]
    [InlineData(Platform.Tests.Files.EntryShapes.Zero)]
    [InlineData(Platform.Tests.Files.EntryShapes.Fifo)]
    [InlineData(Platform.Tests.Files.EntryShapes.Sparse)]
    [InlineData(Platform.Tests.Files.EntryShapes.Folder)]
    public void Confetti_ASnapshotThatIsNoFile_ShowsNoDrawing(string shape)
    {
        // The entry has to be in place before Show, because the popup looks for its snapshot
        // during that call.
        Platform.Tests.Files.EntryShapes.Make(Local.PlayerDrawingSnapshotPath, shape);
        var popup = Confetti();
        Manager.Show("confetti", new object[] { "cat", "3" });

        Assert.True(popup.CelebrationHeading!.ActiveSelf);
        Assert.Null(popup.DrawingImage!.Sprite);
    }

    [Fact]
    public void Confetti_ASnapshotThatLinksToAPictureElsewhere_ShowsNoDrawing()
    {
        // The target is a valid picture in the folder above the data folder. The missing sprite is
        // therefore due to the link and not to a picture that cannot be decoded.
        var elsewhere = Path.Combine(Path.GetDirectoryName(DataFolder)!, "elsewhere.png");
        File.WriteAllBytes(elsewhere, new Texture(6, 4).EncodeToPng());
        File.CreateSymbolicLink(Local.PlayerDrawingSnapshotPath, elsewhere);
        var popup = Confetti();
        Manager.Show("confetti", new object[] { "cat", "3" });

        Assert.Null(popup.DrawingImage!.Sprite);
    }

    [Fact]
    public void Confetti_ShowsTheSnapshot_AndNextStopsItsRoutines()
    {
        File.WriteAllBytes(Local.PlayerDrawingSnapshotPath, new Texture(6, 4).EncodeToPng());
        var popup = Confetti();
        var closes = 0;
        // Counts only closes reported as cancelled, which is how the Next button ends the popup.
        Manager.Show("confetti", new object[] { "cat", "9" }, (cancelled, _) => closes += cancelled ? 1 : 0);
        Assert.Equal(new System.Numerics.Vector2(6f, 4f), new System.Numerics.Vector2(popup.DrawingImage!.Sprite!.Rect.Width, popup.DrawingImage.Sprite.Rect.Height));

        popup.OnNextButtonClicked();
        // Three seconds are enough for the centre system to play and for the bar to reach 100 at
        // level 9. Zero plays and zero width show that both routines were stopped by the click.
        Step(30);
        Assert.Equal(1, closes);
        Assert.Equal(0, popup.CentreParticleSystem!.PlayCount);
        Assert.Equal(0f, popup.ProgressBarInner!.Rect.Width);
    }

    [Fact]
    public void Confetti_ShownAgain_ShowsTheNewSnapshot_InTheTextureItAlreadyHad()
    {
        var popup = Confetti();
        var first = new Texture(6, 4);
        // The two pictures have the same size but a different black pixel, (0, 0) here and (5, 3)
        // in the second, so equal bytes at the end can only come from the second picture.
        first.SetPixel(0, 0, RgbaColor.Black);
        File.WriteAllBytes(Local.PlayerDrawingSnapshotPath, first.EncodeToPng());
        Manager.Show("confetti", new object[] { "cat", "3" });
        var shown = popup.DrawingImage!.Sprite!.Texture;
        var applied = shown.ApplyCount;
        popup.OnNextButtonClicked();
        // Gives the first showing time to close before the popup is shown again.
        Step(30);

        var second = new Texture(6, 4);
        second.SetPixel(5, 3, RgbaColor.Black);
        File.WriteAllBytes(Local.PlayerDrawingSnapshotPath, second.EncodeToPng());
        Manager.Show("confetti", new object[] { "dog", "4" });

        var again = popup.DrawingImage.Sprite!.Texture;
        Assert.Same(shown, again);
        Assert.Equal(second.GetRawBytes(), again.GetRawBytes());
        // Applied again, so the display converts the new pixels rather than showing the ones it cached.
        Assert.True(again.ApplyCount > applied);
    }
}
