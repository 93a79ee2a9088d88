using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.Core.EngineUtil;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Tasks;

namespace Wevra.Tests.UI.Gif;

/// <summary>
/// Base of the GIF player's tests: a world whose streaming-assets folder is a temporary folder the test writes
/// its GIF files into, stepped by the test's thread.
/// </summary>
public abstract class GifPlayerTest : TaskStateTest
{
    protected const float Frame = 0.1f;

    protected GifPlayerTest()
    {
        Folder = Directory.CreateTempSubdirectory("gifs").FullName;
        World = EngineWorld.Create(new EngineOptions { StreamingAssetsFolder = Folder });
    }

    protected string Folder { get; }

    protected EngineWorld World { get; }

    protected List<string> Events { get; } = new();

    /// <summary>Writes the file and makes a player for it, configured before it is created.</summary>
    protected WGifPlayer Player(byte[]? gif, Action<WGifPlayer>? configure = null, string name = "anim.gif") =>
        Player<WGifPlayer>(gif, configure, name);

    protected TPlayer Player<TPlayer>(byte[]? gif, Action<TPlayer>? configure = null, string name = "anim.gif")
        where TPlayer : WGifPlayer, new()
    {
        if (gif is not null)
        {
            File.WriteAllBytes(Path.Combine(Folder, name), gif);
        }

        var obj = new EngineObject("gif");
        obj.SetActive(false);
        var rect = obj.AddComponent<UIRectangle>();
        rect.SizeDelta = new Vector2(10, 10);
        obj.AddComponent<UIRawImage>();
        var player = obj.AddComponent<TPlayer>();
        player.GifPath = name;
        player.UseThreadedDecoder = false;
        player.OnReady += () => Events.Add("ready");
        player.OnLoadError += () => Events.Add("error");
        configure?.Invoke(player);
        obj.SetActive(true);
        return player;
    }

    protected void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.RunFrame(Frame);
        }
    }

    /// <summary>Steps frames until the condition holds; a decoding thread gets its time between frames.</summary>
    protected void RunUntil(Func<bool> condition)
    {
        Assert.True(World.RunFramesUntil(condition, 2_000_000, Frame), "The condition never held.");
    }

    /// <summary>The first pixel's red, green and blue bytes of what the player's texture shows.</summary>
    protected static (byte R, byte G, byte B) Shown(WGifPlayer player)
    {
        var bytes = player.GifTexture!.GetRawBytes();
        return (bytes[0], bytes[1], bytes[2]);
    }

    public override void Dispose()
    {
        World.Dispose();
        EngineThreadDispatcherScript.IsEngineThread = false;
        Directory.Delete(Folder, recursive: true);
        base.Dispose();
    }
}
