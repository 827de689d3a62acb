/*
 * Plays two simultaneous touches on one button and reads the balances to prove a single purchase.
 * The first test sends three kinds of button through one path: set the balances, open the screen,
 * find the button, note the balances, touch, compare. The second repeats the same touches on an
 * inbox card, in a harness of its own that starts at the menu.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.ui;

/// <summary>
/// Two fingers lifted from a buy button in the same frame are one tap: whichever kind of button
/// it is (the dispatcher's click type, a store button, a handler the panel bound), one purchase is
/// made and paid for once.
/// </summary>
public sealed class TwoFingerTapTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private DataManager Data => _f.Data;

    public enum Button { UpgradeRow, StoreCoinPack, NotEnoughCoinPack }

    private void SetBalances(int coins, int tokens)
    {
        // Both calls take a change, not a total, so the difference is passed: going from 300 coins
        // to 1,000 passes 700.
        Data.adjustTotalCoins(coins - Data.GetTotalCoins(), "test");
        Data.UpdateReviveCount(tokens - Data.GetReviveCount(), "test");
    }

    /// <summary>Both fingers down on the button's centre in one frame, both up in the next.</summary>
    private void TwoFingers(Behaviour button)
    {
        Vector2 at = ScreensFixture.ScreenPoint(button.Transform);
        // Proves the button itself is hit at that point; with something lying over it, the touches
        // would test the wrong object.
        Assert.Same(button.GameObject, UICamera.Raycast(at));
        _f.Host.Input.TouchDown(0, at);
        _f.Host.Input.TouchDown(1, at);
        // The frame between lets the presses register before the releases, which are then queued
        // together so that they fall in one frame.
        _f.Harness.RunFrames(1);
        _f.Host.Input.TouchUp(0, at);
        _f.Host.Input.TouchUp(1, at);
        _f.Harness.RunFrames(3);
    }

    [Theory]
    [InlineData(Button.UpgradeRow)]
    [InlineData(Button.StoreCoinPack)]
    [InlineData(Button.NotEnoughCoinPack)]
    public void Two_fingers_on_a_buy_button_in_one_frame_buy_once(Button kind)
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Harness.RunFrames(2);
        // Price1 is what the pack costs in tokens and Price2 the coins it gives, as the last
        // assertion uses them.
        PricingItem chest = GameManager.GetPricingToolItem("CHEST_OF_COINS");
        int level = Data.GetUpgradeLevel(UpgradeData.instance.At(UpgradeData.Magnet)!.id);
        Behaviour button;
        switch (kind)
        {
            case Button.UpgradeRow:
                SetBalances(1_000_000, 100);
                _f.Harness.Press(ClickType.Upgrades);
                _f.Harness.RunFrames(3);
                button = UpgradePanel.instance!.rows!.upgradeItemDisplay[UpgradeData.Magnet].buyButton!.GetComponent<GUIClickEventReceiver>()!;
                break;
            case Button.StoreCoinPack:
                // Tokens for three packs, so a second purchase could be paid for and would show:
                // at a price of 10, one purchase leaves 20 of 30, two leave 10.
                SetBalances(0, chest.Price1 * 3);
                _f.Harness.Press(ClickType.Store);
                _f.Harness.RunFrames(3);
                StorePanel store = StorePanel.instance!;
                button = store.CoinBarrel!.GameObject.GetComponent<PanelButton>()!;
                // the list scrolled so the pack is in the window
                Transform list = store.storeScrollViews[0].Transform;
                // The target puts the button 95 units below the list's parent origin: for a button
                // at -800 in an unscaled list it is -95 + 800 = 705, and 705 - 800 = -95. The
                // frames after it let the spring settle before the screen point is taken.
                SpringPanel.Begin(list.GameObject, new Vector3(0f, -95f - list.InverseTransformPoint(button.Transform.Position).Y, 0f), 1000f);
                _f.Harness.RunFrames(20);
                break;
            default:
                // One coin is too few for the upgrade pressed below, which brings up the popup,
                // while the tokens still cover its pack.
                SetBalances(1, chest.Price1 * 3);
                _f.Harness.Press(ClickType.Upgrades);
                _f.Harness.RunFrames(3);
                _f.Harness.Press(ClickType.Upgrade1 + UpgradeData.Magnet);
                _f.Harness.RunFrames(3);
                button = Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown).coinButtons[0]!;
                break;
        }
        // Read only after the screens are open, so the comparison covers the touches alone.
        int coins = Data.GetTotalCoins(), tokens = Data.GetReviveCount();
        TwoFingers(button);
        if (kind == Button.UpgradeRow)
        {
            // A double purchase would show as level + 2; the coins are only checked to have
            // fallen, not by how much.
            Assert.Equal(level + 1, Data.GetUpgradeLevel(UpgradeData.instance.At(UpgradeData.Magnet)!.id));
            Assert.Equal(tokens, Data.GetReviveCount());
            Assert.True(coins > Data.GetTotalCoins(), "the level was not paid for");
        }
        else Assert.Equal((coins + chest.Price2, tokens - chest.Price1), (Data.GetTotalCoins(), Data.GetReviveCount()));
    }

    [Fact]
    public void Two_fingers_on_an_inbox_cards_Collect_in_one_frame_collect_that_card_alone()
    {
        using GameHarness h = GameHarness.AtMenu(new GameHarness.Options { Online = true, Returning = true });
        int coins = h.Data.GetTotalCoins(), tokens = h.Data.GetReviveCount();
        h.Press(ClickType.OpenInbox);
        InboxPanel p = InboxPanel.instance!;
        // Waiting for a refresh as well as for loading to end keeps the wait from finishing before
        // the first request has begun.
        h.RunUntil(() => p.refreshes > 0 && !p.loading, GameHarness.Frames(5), "the inbox never answered");
        Assert.Equal(new long[] { 7001, 7002 }, p.shown.Select(r => r.RewardId));
        Vector2 at = GameHarness.ScreenPoint(p.rows[0].Collect.Transform);
        Assert.Same(p.rows[0].Collect.GameObject, UICamera.Raycast(at));
        h.Host.Input.TouchDown(0, at);
        h.Host.Input.TouchDown(1, at);
        h.RunFrames(1);
        h.Host.Input.TouchUp(0, at);
        h.Host.Input.TouchUp(1, at);
        h.RunFrames(3);
        // the first card paid; the second waits for a tap of its own
        Assert.Equal((coins + 500, tokens), (h.Data.GetTotalCoins(), h.Data.GetReviveCount()));
        // Had the second finger counted as a tap on the next card, 7002 would be gone too.
        Assert.Equal(new long[] { 7002 }, p.shown.Select(r => r.RewardId));
    }
}
