namespace Platform.Android;

public sealed partial class AndroidRuntime
{
    public const string PlayerViewClassName = "com.platform.engine.player.EnginePlayerView";

    /// <summary>The activity's field that holds the engine's player object.</summary>
    public const string PlayerFieldName = "mEnginePlayer";

    private int _visibleFrameHeight;
    private int _visibleFrameQueries;

    /// <summary>
    /// The height in pixels of the window's visible display frame: the screen less what the touch keyboard and the
    /// system bars cover. The screen height of the profile until a test sets it.
    /// </summary>
    public int VisibleDisplayFrameHeight
    {
        get
        {
            lock (_lock)
            {
                return _visibleFrameHeight;
            }
        }
        set
        {
            lock (_lock)
            {
                _visibleFrameHeight = value;
            }
        }
    }

    /// <summary>How many times a view filled a rectangle with the visible display frame.</summary>
    public int VisibleDisplayFrameQueries
    {
        get
        {
            lock (_lock)
            {
                return _visibleFrameQueries;
            }
        }
    }

    private void DefineDisplayClasses()
    {
        _visibleFrameHeight = (int)Profile.ScreenHeight;
        var rect = new JavaClassModel("android.graphics.Rect")
        {
            Constructor = _ =>
            {
                var instance = new JavaInstance("android.graphics.Rect");
                instance.Fields["top"] = 0;
                instance.Fields["bottom"] = 0;
                return instance;
            },
        };
        rect.Methods["height"] = (self, _) => (int)self.Fields["bottom"]! - (int)self.Fields["top"]!;
        rect.Signatures["height"] = "()I";
        DefineClass(rect);

        var view = new JavaClassModel("android.view.View");
        view.Methods["getWindowVisibleDisplayFrame"] = (_, args) =>
        {
            if (args.Length != 1 || args[0] is not JavaInstance target || target.ClassName != "android.graphics.Rect")
            {
                throw new JavaException("java.lang.NullPointerException", "a rectangle is required");
            }

            lock (_lock)
            {
                _visibleFrameQueries++;
                target.Fields["top"] = 0;
                target.Fields["bottom"] = _visibleFrameHeight;
            }

            return null;
        };
        view.Signatures["getWindowVisibleDisplayFrame"] = "(Landroid/graphics/Rect;)V";
        DefineClass(view);

        var playerView = new JavaClassModel(PlayerViewClassName);
        var viewInstance = new JavaInstance("android.view.View");
        playerView.Methods["getView"] = (_, _) => viewInstance;
        playerView.Signatures["getView"] = "()Landroid/view/View;";
        DefineClass(playerView);
        CurrentActivity.Fields[PlayerFieldName] = new JavaInstance(PlayerViewClassName);
    }
}
