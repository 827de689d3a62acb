namespace Brakkon;

/// <summary>
/// The base of every queued popup: its priority, whether it re-sorts the queue (and may show over
/// a shown popup), its tag and its creation number. The popup manager shows one at a time.
/// </summary>
public class PopUpBase : Behaviour
{
    /// <summary>Higher shows first when the queue is re-sorted.</summary>
    public float priorityOrder;
    /// <summary>Re-sorts the queue when added; may show over a popup already shown.</summary>
    public bool forceOrderbyPriority;
    /// <summary>The popup's tag, as <see cref="PopupManager.ActivePopupTag"/> reports it.</summary>
    public string? callbackTag;
    [NonSerialized] public int creationOrder;

    public void Enable(GameObject? obj, bool activate) { if (obj != null) obj.SetActive(activate); }

    /// <summary>Deactivates the object, then takes this popup out of the queue.</summary>
    public void Disable(GameObject? popup)
    {
        if (popup != null) popup.SetActive(false);
        PopupManager.DeactivatePopup(this);
    }

    /// <summary>Takes this popup out of the queue (shown: the next one shows).</summary>
    public void ClosePopup(bool isImmediate) => PopupManager.DeactivatePopup(this);

    // A popup destroyed by anyone else leaves the queue too, so no hidden popup keeps the screens blocked.
    protected override void OnDestroy() => PopupManager.Forget(this);
}
