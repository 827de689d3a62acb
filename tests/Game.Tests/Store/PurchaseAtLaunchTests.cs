using Brakkon.KTPlugins.Billing;
using Brakkon.Platform;

namespace Brakkon.Tests.Store;

/// <summary>
/// A purchase paid while the game went down, met at the next launch through the start-up: the
/// main scene is built ahead behind the splash, and the purchase is granted only once the screens
/// it writes into are up in the scene entered, with every part of its goods.
/// </summary>
public sealed class PurchaseAtLaunchTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });

    public void Dispose() => _h.Dispose();

    public static TheoryData<string, KTPurchaseType, CharacterType> Packs => new()
    {
        // the starter pack's coins, tokens and the airforce character
        { "coinpack4", KTPurchaseType.CONSUMABLE, CharacterType.AIRFORCE },
        // the subscription's cricketer
        { "subscription1w", KTPurchaseType.SUBSCRIPTION, CharacterType.CRICKETER },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void A_pack_paid_while_the_game_went_down_comes_whole_at_the_next_launch_once_its_scene_is_entered(string pack, KTPurchaseType type, CharacterType character)
    {
        _h.ToMenu();
        Assert.False(CharacterManager.instance!.GetCharacterData(character)!.bIsUnlocked);
        SimulatedBilling.Outcome = BillingOutcome.PaidNoAnswer;
        IAPManager.Instance.PurchaseIAPItem(IAPManager.PKG + pack, type, "");
        _h.RunFrames(6);
        Assert.Contains(SimulatedBilling.Owned(), o => (string?)o["productId"] == IAPManager.PKG + pack);
        SimulatedBilling.Outcome = BillingOutcome.Success;

        _h.Relaunch();
        // while the main scene is built behind the splash nothing is granted: its character list
        // and screens are not there yet, the player data not read
        for (int frame = 0; _h.Scene != GameScenes.MainSceneName; frame++)
        {
            Assert.True(frame < 20 * GameHarness.Fps, "the start-up never reached the main scene: " + _h.Where());
            Assert.False(_h.Logged("granting the unfinished purchase"), "the purchase was granted before the main scene was entered: " + _h.Where());
            _h.Step();
        }
        _h.ToMenu();
        Assert.True(_h.Logged("granting the unfinished purchase"), "the purchase was not granted at the launch");
        Assert.True(CharacterManager.instance!.GetCharacterData(character)!.bIsUnlocked, $"{character} was not unlocked by the {pack} granted at the launch");
    }
}
