/*
 * Checks that a reward grant changes the one holding it should and leaves the others alone. The
 * grant tests take a row of ten balances before and after a grant and compare them index by index,
 * so a reward landing in the wrong place fails as well as a missing one. Welcome-back kinds go
 * through GameRewards, the revive bonus through the game object of the screens fixture. The
 * remaining tests cover mystery boxes, character tokens and the sentence shown for a grant.
 */
using Brakkon;
using Brakkon.Tests.Panels;
using Kind = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon.Tests.Rewards;

/// <summary>The two grant services: by welcome-back kind with its sentence, and the run director's power-up stock.</summary>
public sealed class RewardGrantTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    public void Dispose() => _f.Dispose();

    private DataManager Data => _f.Data;

    /// <summary>Every balance and stock a grant can touch, in one row.</summary>
    private (int coins, int tokens, int shield, int speed, int magnet, int doubler, int booster, int head, int mega, int boxes) Holdings() =>
        (Data.GetTotalCoins(), Data.GetReviveCount(), Data.GetShieldCount(), Data.GetSpeedBoostCount(), Data.GetMagnetCount(),
         Data.GetCoinDoublerCount(), Data.GetScoreBoosterCount(), Data.GetHeadStartCount(), Data.GetMegaHeadStartCount(), Data.GetNumOfMysteryBoxCollected());

    /// <summary>
    /// Turns the tuple into an array so that test data can name a holding by its index: 0 is coins,
    /// 1 tokens, 2 shields, up to 9 for mystery boxes. Reordering Holdings would silently shift the
    /// meaning of the indexes in both theories.
    /// </summary>
    private static int[] Row((int, int, int, int, int, int, int, int, int, int) h) =>
        new[] { h.Item1, h.Item2, h.Item3, h.Item4, h.Item5, h.Item6, h.Item7, h.Item8, h.Item9, h.Item10 };

    /// <summary>
    /// The second value is the index of the holding expected to grow; -1 matches no index, so the
    /// whole row must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(SubRewardType.COINS, 0)]
    [InlineData(SubRewardType.PREMIUM_CURRENCY, 1)]
    [InlineData(SubRewardType.POWERUP_SHIELD, 2)]
    [InlineData(SubRewardType.POWERUP_SPEEDBOOST, 3)]
    [InlineData(SubRewardType.POWERUP_COIN_MAGNET, 4)]
    [InlineData(SubRewardType.POWERUP_COIN_DOUBLER, 5)]
    [InlineData(SubRewardType.POWERUP_SCORE_BOOSTER, 6)]
    [InlineData(SubRewardType.BOOSTER_HEADSTART, 7)]
    [InlineData(SubRewardType.BOOSTER_MEGAHEADSTART, 8)]
    [InlineData(SubRewardType.NONE, 0)]            // kinds without a grant of their own pay coins, as stored configurations expect
    [InlineData(SubRewardType.MYSTERYBOX, 0)]
    [InlineData(SubRewardType.CHARACTER_TOKEN, -1)] // character tokens only through the character's own grant
    public void A_welcome_back_grant_adds_its_amount_to_one_holding_only(SubRewardType kind, int changed)
    {
        int[] before = Row(Holdings());
        GameRewards.Instance.ReleaseReward(kind, 2);
        int[] after = Row(Holdings());
        // For POWERUP_SHIELD the expected change is +2 at index 2 and 0 at the other nine.
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i] + (i == changed ? 2 : 0), after[i]);
    }

    [Fact]
    public void Mystery_boxes_and_character_tokens_are_counted_where_their_screens_read_them()
    {
        // Boxes have a grant method of their own, since ReleaseReward with MYSTERYBOX pays coins.
        // Starting from 2, a grant of 3 must add up to 5 rather than replace the count.
        Data.SetNumOfMysteryBoxCollected(2);
        GameRewards.Instance.ReleaseMysteryBoxReward(3);
        Assert.Equal(5, Data.GetNumOfMysteryBoxCollected());

        // The CharacterType argument picks a different overload from the SubRewardType one. The
        // count is compared with its earlier value, so the test does not depend on how many tokens
        // the character starts with.
        int before = CharacterManager.instance!.GetCharacterData(CharacterType.POLICE + 1)!.CollectedTokens;
        GameRewards.Instance.ReleaseReward(CharacterType.POLICE + 1, 4);
        Assert.Equal(before + 4, CharacterManager.instance.GetCharacterData(CharacterType.POLICE + 1)!.CollectedTokens);
        Assert.Same(GameRewards.Instance, GameRewards.Instance);
    }

    /// <summary>
    /// The noun is fixed per kind and does not follow the amount, hence "1 Mega Headstarts". NONE
    /// gives an empty sentence even though its grant pays coins, and so does 40, a number cast to
    /// the enum to stand for an unknown kind.
    /// </summary>
    [Theory]
    [InlineData(SubRewardType.POWERUP_SHIELD, 3, "3 Shields added to your account")]
    [InlineData(SubRewardType.COINS, 500, "500 Coins added to your account")]
    [InlineData(SubRewardType.PREMIUM_CURRENCY, 5, "5 Tokens added to your account")]
    [InlineData(SubRewardType.BOOSTER_MEGAHEADSTART, 1, "1 Mega Headstarts added to your account")]
    [InlineData(SubRewardType.MYSTERYBOX, 2, "2 Mystery Box added to your account")]
    [InlineData(SubRewardType.NONE, 3, "")]
    [InlineData((SubRewardType)40, 3, "")]
    public void The_grant_sentence_names_the_amount_and_the_kind(SubRewardType kind, int quantity, string text)
    {
        Assert.Equal(text, GameRewards.Instance.GetRewardText(kind, quantity));
    }

    /// <summary>
    /// These kinds belong to another enum, but the indexes point into the same row. Coins and head
    /// starts have holdings at 0 and 7, yet -1 demands that this grant leaves them untouched.
    /// </summary>
    [Theory]
    [InlineData(Kind.SHIELD, 2)]
    [InlineData(Kind.SPEEDBOOST, 3)]
    [InlineData(Kind.COIN_MAGNET, 4)]
    [InlineData(Kind.COIN_DOUBLER, 5)]
    [InlineData(Kind.SCORE_BOOSTER, 6)]
    [InlineData(Kind.HEADSTART, -1)]       // the revive offer's bonus is a power-up or nothing
    [InlineData(Kind.COINS, -1)]
    [InlineData(Kind.NONE, -1)]
    [InlineData(Kind.CAP, -1)]
    public void The_revive_bonus_grant_adds_power_up_stock_and_nothing_else(Kind kind, int changed)
    {
        int[] before = Row(Holdings());
        _f.Game.ReleaseReward(kind, 1);
        int[] after = Row(Holdings());
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i] + (i == changed ? 1 : 0), after[i]);
    }
}
