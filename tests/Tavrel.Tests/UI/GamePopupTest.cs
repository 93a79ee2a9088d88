/*
 * Prepares a world in which popups can run: the constructor puts freshly made managers on Root,
 * and helpers build popups, read the button sounds and flatten recorded counts into text. A
 * derived test can set Level, call Add for its popups, show them through Manager and then check
 * ButtonSounds and CountLine.
 */
using Platform.Audio;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.UI;

/// <summary>The game's managers the popups reach, in a world: data, counters, sound, routines, network and currency.</summary>
public abstract class GamePopupTest : UIWorldTest
{
    protected GamePopupTest()
    {
        // Shared state outlives a single test, so it is reset before this test's SoundManager is
        // made.
        SoundManager.ResetSharedState();
        Local = new LocalDataManager();
        Local.LoadLocalData();
        Root.LocalDataManagerValue = Local;
        Root.GameManagerValue = new GameManager(null);
        Root.WTrackManagerValue = new WTrackManager();
        Root.CoroutineManagerValue = new EngineObject("CoroutineManager").AddComponent<CoroutineManager>();
        Root.UpdateManagerValue = new EngineObject("UpdateManager").AddComponent<UpdateManager>();
        Root.NetworkManagerValue = new NetworkManager();
        Root.SoundManagerValue = new EngineObject("SoundManager").AddComponent<SoundManager>();
        Currency = new CurrencyManager();
        Currency.AddGiftData();
        Root.CurrencyManagerValue = Currency;
    }

    protected LocalDataManager Local { get; }

    protected CurrencyManager Currency { get; }

    private PopupManager? manager;

    /// <summary>A popup manager of the test's own, made on first use.</summary>
    protected PopupManager Manager => manager ??= PopupFixture.Manager();

    protected SoundSource Effects => Root.SoundManagerValue!.GetAudioSource()[0];

    /// <summary>
    /// Counts plays by clip name; a play without a clip is not counted.
    /// </summary>
    protected int ButtonSounds => Effects.Plays.Count(p => p.Clip?.Name == "button_click");

    protected long Level
    {
        set => Local.PlayerData!.CurrentLevelID = value;
    }

    /// <summary>A popup of the class, registered with the manager under the id.</summary>
    protected T Add<T>(string id, Action<T>? wire = null)
        where T : Popup, new()
    {
        var popup = PopupFixture.Make<T>(id);
        // Fields are wired before Initialize, so a popup that reads them there finds them set.
        wire?.Invoke(popup);
        Manager.popupInfos.Add(new PopupManager.PopupInfo { popupId = id, popup = popup });
        popup.Initialize();
        return popup;
    }

    protected static UIText Text(string name) => new EngineObject(name).AddComponent<UIText>();

    protected string CountLine(int index)
    {
        var c = Counts[index];
        // Null parts join as empty text, so the eight fields keep their places:
        // Canvas|1|got_it|click|1|FTUE|| has Family FTUE and no Genus or Attribute.
        return string.Join("|", c.Counter, c.Value, c.Taxonomy?.Kingdom, c.Taxonomy?.Phylum, c.Taxonomy?.Class, c.Taxonomy?.Family, c.Taxonomy?.Genus, c.Attribute);
    }
}
