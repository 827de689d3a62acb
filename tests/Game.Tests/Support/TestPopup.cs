using Brakkon;

namespace Brakkon.Tests;

/// <summary>A plain popup through the real queue, for tests that need "a popup is open".</summary>
internal static class TestPopup
{
    private static PopUpBase? _open;

    public static void Open()
    {
        if (_open is { IsAlive: true }) return;
        var go = new GameObject("TestPopup");
        _open = go.AddComponent<PopUpBase>();
        PopupManager.HandlePopUps(_open);
    }

    public static void Close()
    {
        if (_open is { IsAlive: true } p) PopupManager.DeactivatePopup(p);
        _open = null;
    }

    /// <summary>Opens (true) or closes (false) the test popup.</summary>
    public static void Set(bool open) { if (open) Open(); else Close(); }
}
