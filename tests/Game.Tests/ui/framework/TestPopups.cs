using Brakkon;

namespace Brakkon.Tests.UiFramework;

/// <summary>Popups made in the test (no template): a popup of a class, queued as the popup manager queues one.</summary>
internal static class TestPopups
{
    public static T Queue<T>(string name = "TestPopup", float priority = 0f, bool force = false, string? tag = null) where T : PopUpBase, new()
    {
        var go = new GameObject(name);
        T p = go.AddComponent<T>();
        p.priorityOrder = priority;
        p.forceOrderbyPriority = force;
        if (tag != null) p.callbackTag = tag;
        PopupManager m = PopupManager.GetInstance;
        m.forceOrderbyPriority = force;
        PopupManager.HandlePopUps(p);
        return p;
    }

    public static PopUpBase Show() => Queue<PopUpBase>();
}
