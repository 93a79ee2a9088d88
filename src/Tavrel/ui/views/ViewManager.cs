using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;
using Tavrel.UI.Utility;
using Wevra.Core.Tasks;

namespace Tavrel.UI.Views;

/// <summary>Makes screens and popups from their templates and places them on the canvases.</summary>
public class ViewManager : SingletonComponent<ViewManager>
{
#pragma warning disable CS0649 // scene values; the asset manager is not read here
    public UICanvasRoot? uiRoot;
    public AssetManager? assetManager;
#pragma warning restore CS0649

    public float CanvasScaleFactor => uiRoot?.GetCanvasScaleFactor(UICanvasRoot.CanvasLayer.Default) ?? 1f;

    /// <summary>An inactive copy of the template under the parent (the default canvas when none), with the template's name and scale.</summary>
    public T CreateView<T>(T template, UIRectangle? parent)
        where T : BaseView
    {
        var view = EngineObject.Instantiate(template);
        view.Owner.Name = template.Owner.Name;
        view.SetActive(false);
        var under = parent ?? uiRoot?.GetCanvas(UICanvasRoot.CanvasLayer.Default);
        view.Owner.SetParent(under?.Owner);
        CopyScale(template, view);
        return view;
    }

    public T CreateView<T>(T template, UICanvasRoot.CanvasLayer layer)
        where T : BaseView => CreateView(template, uiRoot?.GetCanvas(layer));

    public Task<T> CreateViewTask<T>(T template, UICanvasRoot.CanvasLayer layer)
        where T : BaseView => Task.FromResult(CreateView(template, layer));

    /// <summary>Loads the template by resource path, then makes the view; a failed load is passed on.</summary>
    public Task<T> CreateView<T>(string path, UIRectangle? parent)
        where T : BaseView
    {
        var assets = AssetManager.Instance;
        if (assets is null)
        {
            return Task.FromException<T>(new EngineException("No asset manager to load " + path));
        }

        return assets.LoadAssetAsync<T>(path).CallbackAndForwardErrors(t => CreateView(t.Result, parent));
    }

    public Task<T> CreateView<T>(string path, UICanvasRoot.CanvasLayer layer)
        where T : BaseView => CreateView<T>(path, uiRoot?.GetCanvas(layer));

    /// <summary>A copy of the popup template, initialised (so hidden) and placed under the parent.</summary>
    public T CreatePopup<T>(T template, UIRectangle? parent)
        where T : Popup
    {
        var popup = EngineObject.Instantiate(template);
        popup.Owner.Name = template.Owner.Name;
        popup.Initialize();
        popup.Owner.SetParent(parent?.Owner);
        CopyScale(template, popup);
        return popup;
    }

    public Task<Popup> CreatePopup(Popup template) => Task.FromResult(CreatePopup(template, uiRoot?.PopupContainer));

    private static void CopyScale(EngineComponent template, EngineComponent copy)
    {
        if (template.Owner.GetComponent<UIRectangle>() is { } from && copy.Owner.GetComponent<UIRectangle>() is { } to)
        {
            to.LocalScale = from.LocalScale;
        }
    }
}
