/*
 * Holds the values set with the scene in private fields and hands them out through properties
 * without setters. The properties return the fields as they are, with no range check or fallback,
 * so an unset number reads as 0 and an unset template as null, which callers have to allow for.
 * Popups are the exception: their table stays private and is reached only by id through
 * GetPopupById.
 */
using Tavrel.Core;
using Tavrel.UI.Popups;
using Tavrel.UI.Utility;
using Tavrel.UI.Views;

namespace Tavrel.UI.Core;

/// <summary>
/// The designer's configuration object of the first scene: screen templates, default game parameters, first-time
/// thresholds, chapters, the popup table and the ad component. Its fields are set with the scene; read-only at run time.
/// </summary>
public partial class AssetManifest : SingletonComponent<AssetManifest>
{
#pragma warning disable CS0649 // set with the scene, as the designer left them
    private LoadingScreen? loadingScreenTemplate;
    private HomeScreen? homeScreenTemplate;
    private DrawingScreen? drawingScreenTemplate;
    private EndGameScreen? endGameScreenTemplate;
    private long version;
    private int interstitialAdGap;
    private int accessoryGiftGap;
    private int bossLevelGap;
    private int ratePopupLevel;
    private int handAnimationFtueAppearanceLevelThreshold;
    private int answerImageFtueAppearanceLevelThreshold;
    private int instructionPopupFtueAppearanceLevelThreshold;
    private int ftueBannerAdThreshold;
    private int ftueInterstitialAdThreshold;
    private int ftueW2EAdThreshold;
    private int enableSkipButton;
    private int predictionTextsStartLevel;
    private int predictionTextsRecurrenceGap;
    private int skipBalance;
    private int hintBalance;
    private int answerBalance;
    private bool enableLevelCompletionGiftGrant;
    /// <summary>
    /// Both lists start empty rather than null, so a manifest with no chapters or popups can still
    /// be looped over.
    /// </summary>
    private List<Chapter> chapterList = new();
    private List<PopupManager.PopupInfo> popupInfos = new();
    private AdManager? adManager;
#pragma warning restore CS0649

    public LoadingScreen? LoadingScreenTemplate => loadingScreenTemplate;

    public HomeScreen? HomeScreenTemplate => homeScreenTemplate;

    public DrawingScreen? DrawingScreenTemplate => drawingScreenTemplate;

    public EndGameScreen? EndGameScreenTemplate => endGameScreenTemplate;

    public long LocalVersion => version;

    public int InterstitialAdGap => interstitialAdGap;

    public int AccessoryGiftGap => accessoryGiftGap;

    public int BossLevelGap => bossLevelGap;

    public int RatePopupLevel => ratePopupLevel;

    public int HandAnimationFtueAppearanceLevelThreshold => handAnimationFtueAppearanceLevelThreshold;

    public int AnswerImageFtueAppearanceLevelThreshold => answerImageFtueAppearanceLevelThreshold;

    public int InstructionPopupFtueAppearanceLevelThreshold => instructionPopupFtueAppearanceLevelThreshold;

    public int FTUEBannerAdThreshold => ftueBannerAdThreshold;

    public int FTUEInterstitialAdThreshold => ftueInterstitialAdThreshold;

    public int FTUEW2EAdThreshold => ftueW2EAdThreshold;

    /// <summary>
    /// A number, unlike the bool EnableLevelCompletionGiftGrant; it is passed on uninterpreted, so
    /// its meaning is settled by whoever reads it.
    /// </summary>
    public int EnableSkipButton => enableSkipButton;

    public int PredictionTextsStartLevel => predictionTextsStartLevel;

    public int PredictionTextsRecurrenceGap => predictionTextsRecurrenceGap;

    public int SkipBalance => skipBalance;

    public int HintBalance => hintBalance;

    public int AnswerBalance => answerBalance;

    public bool EnableLevelCompletionGiftGrant => enableLevelCompletionGiftGrant;

    /// <summary>
    /// This is the manifest's own list, not a copy: adding, removing or sorting entries here
    /// changes the configuration for every other reader.
    /// </summary>
    public List<Chapter> ChapterList => chapterList;

    public AdManager? AdManager => adManager;

    /// <summary>The popup of the first entry with exactly this id, or null.</summary>
    public Popup? GetPopupById(string id)
    {
        foreach (var info in popupInfos)
        {
            // Ordinal comparison makes case count, so "Rate" does not find "rate". The search ends
            // at the first match, so a later entry with the same id is never reached, and an entry
            // without an id is passed over rather than failing.
            if (string.Equals(info.popupId, id, StringComparison.Ordinal))
            {
                return info.popup;
            }
        }

        return null;
    }
}
