/*
 * Loads numbered emoji atlases on demand into one shared chain. The first atlas loaded becomes
 * EmojiAtlas, and later ones are appended to its fallback list. Loading tries the asset bundle
 * before the packaged resources.
 */
using System.Globalization;
using Platform.Engine.Resources;
using Platform.Text;

namespace Wevra.GameEngine.UI;

public static partial class WEmojiManager
{
    /// <summary>Loads the atlas of that number unless the main atlas is it or already carries it as a fallback.</summary>
    public static void LoadEmojiAtlasIfNeeded(int atlasIndex)
    {
        if (EmojiAtlas is null)
        {
            // A failed load leaves EmojiAtlas null, so the next call tries again, whatever number
            // it asks for.
            EmojiAtlas = LoadEmojiSpriteAsset(atlasIndex);
            return;
        }

        if (EmojiAtlas.EmojiAtlasIndex == atlasIndex
            || EmojiAtlas.FallbackSpriteAssets?.Any(a => a is WSpriteAsset w && w.EmojiAtlasIndex == atlasIndex) == true)
        {
            return;
        }

        var atlas = LoadEmojiSpriteAsset(atlasIndex);
        // A failed atlas is not recorded, so a later request for the same number loads again.
        if (atlas is not null)
        {
            (EmojiAtlas.FallbackSpriteAssets ??= new List<TextSpriteAsset>()).Add(atlas);
        }
    }

    /// <summary>The atlas of that number from the asset bundle, else from the packaged resources; none when neither has it.</summary>
    public static WSpriteAsset? LoadEmojiSpriteAsset(int atlasIndex)
    {
        if (_emojiAssetsAssetBundle is not null)
        {
            var name = string.Format(CultureInfo.InvariantCulture, "EmojiAtlas{0}", atlasIndex);
            if (_emojiAssetsAssetBundle.LoadAsset<WSpriteAsset>(name) is { } fromBundle)
            {
                return fromBundle;
            }

            // A miss in the bundle is not final; the packaged resources are tried next.
            Log.Warn("Emoji atlas {0} failed to load from the asset bundle.", atlasIndex);
        }

        if (!string.IsNullOrEmpty(_emojiAssetsPathResources))
        {
            // The prefix is joined without a separator, so it must bring its own: "Emoji/" and 2
            // give "Emoji/EmojiAtlas2".
            var path = string.Format(CultureInfo.InvariantCulture, "{0}EmojiAtlas{1}", _emojiAssetsPathResources, atlasIndex);
            if (PackagedResources.Load<WSpriteAsset>(path) is { } fromResources)
            {
                return fromResources;
            }

            Log.Warn("Emoji atlas {0} failed to load from the packaged resources.", atlasIndex);
        }

        Log.Error("Emoji atlas {0} could be loaded neither from the asset bundle nor from the packaged resources. Was WEmojiManager initialized?", atlasIndex);
        return null;
    }
}
