/*
 * Draws a waiting test purchase as a card and passes the player's choice to SimulatedBilling.
 * BuildContent creates the labels; LayoutContent fills and places them from the purchase that
 * Waiting supplies, so it needs them built first. The sheet stores no purchase itself: both
 * buttons answer through SimulatedBilling.AnswerSheet, true for Buy and false for Cancel.
 */
using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// The simulated store's purchase sheet: the product, its local price, Buy and Cancel. Only while a
/// purchase waits for the player in the window.
/// </summary>
public sealed class SimulatedBillingSheet : SimulatedSheet<SimulatedBillingSheet>
{
    public const string OBJECT_NAME = "SimulatedBillingSheet";
    public const int PanelDepth = 28500;

    private static readonly Color Ink = Color.FromBytes(0x20, 0x24, 0x30);
    private static readonly Color Grey = Color.FromBytes(0x6B, 0x72, 0x80);
    private static readonly Color Green = Color.FromBytes(0x1A, 0x9E, 0x5A);

    private UILabel _store = null!, _title = null!, _price = null!, _note = null!;

    public GameObject BuyButton => AnswerButton;
    public GameObject CancelButton => RefuseButton;

    public static SimulatedBillingSheet Install() => InstallSheet(OBJECT_NAME);

    protected override int PanelDepthOf => PanelDepth;
    protected override (float Share, float Max, float ButtonsBelow) CardShape => (0.46f, 330, 0.2f);
    protected override ButtonLook Answer => new("Buy", "BUY", Green, Color.White, static () => SimulatedBilling.AnswerSheet(true));
    protected override ButtonLook Refuse => new("Cancel", "CANCEL", Grey, Color.White, static () => SimulatedBilling.AnswerSheet(false));
    /// <summary>
    /// Null unless playback is OnScreen, even with a purchase pending. LayoutContent casts the
    /// waiting object to PendingPurchase, so the two must agree on its type.
    /// </summary>
    protected override object? Waiting => SimulatedBilling.Playback == BillingPlayback.OnScreen ? SimulatedBilling.Pending : null;

    protected override void BuildContent(Transform sheet)
    {
        _store = CentredLabel(sheet, "Store", "SIMULATED STORE", 24, 3, Grey);
        _title = CentredLabel(sheet, "Title", "", 40, 3, Ink);
        _price = CentredLabel(sheet, "Price", "", 36, 3, Green);
        _note = CentredLabel(sheet, "Note", "Test purchase: no money is charged", 22, 3, Grey);
    }

    protected override void LayoutContent(object waiting, float cy, float w, float h)
    {
        var p = (PendingPurchase)waiting;
        // Vertical offsets are shares of h from cy: with h at 300 this label goes to cy + 108 and
        // the note to cy - 120.
        Place(_store, 0, cy + h * 0.36f, w - 60, 32);
        _title.Text = p.Product.Title;
        Place(_title, 0, cy + h * 0.18f, w - 60, 52);
        // The invariant culture keeps a dot as decimal mark in every locale: symbol "$" and price
        // 4.5 give "$4.50".
        _price.Text = p.Product.Symbol + p.Product.Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Place(_price, 0, cy + h * 0.02f, w - 60, 46);
        Place(_note, 0, cy - h * 0.4f, w - 60, 28);
    }
}
