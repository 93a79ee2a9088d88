using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.UI;

/// <summary>Popups for the manager's tests: made in the scene with a container to scale and a fixed duration.</summary>
internal static class PopupFixture
{
    public const float Duration = 0.2f;

    public static T Make<T>(string name, bool backCloses = true)
        where T : Popup, new()
    {
        var obj = new EngineObject(name);
        obj.SetActive(false);
        obj.AddComponent<UIRectangle>();
        var popup = obj.AddComponent<T>();
        popup.canAndroidBackClose = backCloses;
        popup.animDuration = Duration;
        var container = new EngineObject("Container");
        container.SetParent(obj);
        popup.animContainer = container.AddComponent<UIRectangle>();
        obj.SetActive(true);
        return popup;
    }

    /// <summary>A popup manager whose scene table holds the given popups under their ids.</summary>
    public static PopupManager Manager(params (string Id, Popup Popup)[] popups)
    {
        var obj = new EngineObject("PopupManager");
        obj.SetActive(false);
        var manager = obj.AddComponent<PopupManager>();
        manager.popupInfos.AddRange(popups.Select(p => new PopupManager.PopupInfo { popupId = p.Id, popup = p.Popup }));
        obj.SetActive(true);
        return manager;
    }
}
