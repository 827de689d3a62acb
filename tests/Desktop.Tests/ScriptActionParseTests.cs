/*
 * Feeds single script lines to the parser and checks only what it makes of them; no action is
 * played on the game. The constructor registers the game's verbs, then each case hands
 * InputScript.Parse an array of one line. A good line has to come back as a script of one entry
 * with no error, a wrong one as null with an error that holds the verb's usage text and the line's
 * number. The two theories mirror each other, so a new verb or sub-form wants a row in both.
 */
using Brakkon.Runner;

namespace Brakkon.Desktop.Tests;

/// <summary>
/// The game's script actions as the script reads them: every verb and sub-form of README parses,
/// and a wrong line stops the script with its verb's message. What each does is the driver's, and
/// its tests play it on the game (Game.Tests, Driver).
/// </summary>
public sealed class ScriptActionParseTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every row, so the registration runs again
    /// before each case in the same process and has to bear being repeated. It must come before
    /// Parse, which would otherwise know only the verbs something else had registered.
    /// </summary>
    public ScriptActionParseTests() => ScriptActions.RegisterAll();

    /// <summary>
    /// Each row is a time, a verb and the verb's arguments. Several sit on an edge: "seed tokens 0"
    /// shows that zero is a valid amount, "ads fill" that the network may be left out, and "ads
    /// fail pokkt" beside "ads declined IRONSOURCE" that a network is taken in small or capital
    /// letters. "characters browse" is listed with and without its look, because the look is
    /// optional there.
    /// </summary>
    [Theory]
    [InlineData("6 click-type 12")]
    [InlineData("5 age-gate 25")]
    [InlineData("7 die")]
    [InlineData("8 reward 1 200")]
    [InlineData("9 seed run-coins 240")]
    [InlineData("9 seed coins 1000")]
    [InlineData("9 seed tokens 0")]
    [InlineData("9 seed level-up")]
    [InlineData("9 seed missions")]
    [InlineData("10 open about")]
    [InlineData("10 open credits")]
    [InlineData("10 open error")]
    [InlineData("10 open share")]
    [InlineData("10 open badge-share")]
    [InlineData("4 open skip-tutorial")]
    [InlineData("4 open mission-info")]
    [InlineData("12 power-up JetPack")]
    [InlineData("12 portal")]
    [InlineData("12 festival-item")]
    [InlineData("19 social friends 12 11")]
    [InlineData("19 social logout")]
    [InlineData("14 ads fill")]
    [InlineData("14 ads nofill")]
    [InlineData("14 ads fail pokkt")]
    [InlineData("14 ads declined IRONSOURCE")]
    [InlineData("14 ladder 3")]
    [InlineData("16 leaderboard open")]
    [InlineData("16 leaderboard login")]
    [InlineData("16 leaderboard tab promo")]
    [InlineData("16 leaderboard language 5")]
    [InlineData("15 spin open")]
    [InlineData("15 spin free")]
    [InlineData("15 spin language 5")]
    [InlineData("16 welcome offer")]
    [InlineData("16 welcome ladder")]
    [InlineData("16 welcome language 5")]
    [InlineData("16 free-reward open")]
    [InlineData("16 free-reward claimed 2")]
    [InlineData("16 achievements open")]
    [InlineData("16 achievements done Run_10000")]
    [InlineData("16 achievements language 5")]
    [InlineData("16 profile open")]
    [InlineData("16 profile seed")]
    [InlineData("16 profile language 5")]
    [InlineData("12 reminder 3")]
    [InlineData("17 costumes open")]
    [InlineData("12 characters open")]
    [InlineData("13 characters browse PETROLMAN")]
    [InlineData("13 characters browse POLICE 2")]
    [InlineData("14 characters sale")]
    [InlineData("14 characters looks")]
    [InlineData("14 characters select")]
    [InlineData("13 characters trial ARMY 0")]
    [InlineData("11 characters language 5")]
    [InlineData("16 offer mega-sale")]
    [InlineData("16 offer subscription")]
    [InlineData("16 offer republic-day")]
    [InlineData("16 offer starter-pack")]
    [InlineData("16 offer head-start")]
    [InlineData("16 offer mega-head-start")]
    [InlineData("16 offer score-booster")]
    [InlineData("12 store open")]
    [InlineData("12 store tab packs")]
    [InlineData("12 store tab powerups")]
    [InlineData("12 store tab free")]
    [InlineData("12 store language 5")]
    [InlineData("13 store buy pot")]
    [InlineData("13 store buy prizes")]
    [InlineData("13 store buy special")]
    [InlineData("13 store buy special-view")]
    [InlineData("13 store buy remove-ads")]
    [InlineData("14 store sheet buy")]
    [InlineData("14 store sheet cancel")]
    [InlineData("14 store billing owned")]
    [InlineData("20 word JOY")]
    [InlineData("20 word letter J")]
    [InlineData("16 villain-taunt")]
    [InlineData("16 festival holi-sale")]
    [InlineData("16 festival diwali")]
    [InlineData("16 festival language 5")]
    public void Every_action_of_the_readme_parses(string line)
    {
        // The line comes from the array and the test creates no s.txt; that argument is just a
        // name for the script.
        InputScript? s = InputScript.Parse(new[] { line }, "s.txt", out string? error);
        // Checked before the count, so that a refused line fails with the parser's own message and
        // not with a null reference on the script.
        Assert.Null(error);
        // A count of one shows that the line became an entry: a line passed over in silence would
        // also leave the error null.
        Assert.Equal(1, s!.Count);
    }

    /// <summary>
    /// Many rows step just outside a range: age 151 where 150 is the last, reward type 13 where 12
    /// is, language 9 where 8 is, "claimed 5" where 4 is, and "reminder 0" where the number must be
    /// above 0. Others break the form: an argument after a verb that takes nothing, a missing look
    /// after "trial ARMY", or small letters in "petrolman" and "joy", which are matched by case.
    /// The expected text may be just a part of the message, as in the "store billing maybe" row,
    /// which gives only its beginning.
    /// </summary>
    [Theory]
    [InlineData("1 click-type twelve", "click-type needs one whole number (the button's click type)")]
    [InlineData("1 age-gate 151", "age-gate needs one whole number (the age, 0 to 150)")]
    [InlineData("1 die now", "die takes nothing")]
    [InlineData("1 reward 13 5", "reward needs a reward type (0 to 12) and a quantity")]
    [InlineData("1 seed gems 5", "seed takes \"coins N\", \"tokens N\", \"run-coins N\", \"level-up\" or \"missions\"")]
    [InlineData("1 open shop", "open takes about, credits, error, share, badge-share, skip-tutorial or mission-info")]
    [InlineData("1 social friends 3 4", "social takes \"friends N P\" (N friends, the player P-th) or \"logout\"")]
    [InlineData("1 offer gift", "offer takes mega-sale, subscription, republic-day, starter-pack, head-start, mega-head-start or score-booster")]
    [InlineData("1 power-up Wings", "power-up needs the name of one power-up type")]
    [InlineData("1 portal now", "portal takes nothing")]
    [InlineData("1 festival-item 3", "festival-item takes nothing")]
    [InlineData("1 villain-taunt 2", "villain-taunt takes nothing")]
    [InlineData("1 ads fill ADMOB", "ads needs fill, nofill, fail or declined, and optionally a network (IRONSOURCE or POKKT)")]
    [InlineData("1 ladder -1", "ladder takes the bosses beaten, a whole number from 0")]
    [InlineData("1 spin twice", "spin takes \"open\", \"free\" or \"language N\" (0 to 8)")]
    [InlineData("1 welcome language 9", "welcome takes \"offer\", \"ladder\" or \"language N\" (0 to 8)")]
    [InlineData("1 free-reward claimed 5", "free-reward takes \"open\" or \"claimed N\" (0 to 4)")]
    [InlineData("1 achievements done", "achievements takes \"open\", \"done ID\" or \"language N\" (0 to 8)")]
    [InlineData("1 profile close", "profile takes \"open\", \"seed\" or \"language N\" (0 to 8)")]
    [InlineData("1 reminder 0", "reminder takes a number of seconds above 0")]
    [InlineData("1 costumes close", "costumes takes \"open\"")]
    [InlineData("1 characters browse petrolman", "characters takes \"open\", \"browse TYPE [LOOK]\", \"sale\", \"looks\", \"select\", \"trial TYPE LOOK\" or \"language N\" (0 to 8)")]
    [InlineData("1 characters browse ARMY 3", "characters takes \"open\", \"browse TYPE [LOOK]\", \"sale\", \"looks\", \"select\", \"trial TYPE LOOK\" or \"language N\" (0 to 8)")]
    [InlineData("1 characters trial MAX 0", "characters takes \"open\", \"browse TYPE [LOOK]\", \"sale\", \"looks\", \"select\", \"trial TYPE LOOK\" or \"language N\" (0 to 8)")]
    [InlineData("1 characters trial ARMY", "characters takes \"open\", \"browse TYPE [LOOK]\", \"sale\", \"looks\", \"select\", \"trial TYPE LOOK\" or \"language N\" (0 to 8)")]
    [InlineData("1 leaderboard tab daily", "leaderboard takes \"open\", \"login\", \"tab friends|global|weekly|promo\" or \"language N\" (0 to 8)")]
    [InlineData("1 store buy gem", "store takes \"open\", \"billing success|cancel|fail|owned\", \"buy pouch|pot|barrel|starter|runner|booster|prizes|special|special-view|remove-ads\", \"tab packs|powerups|free\", \"sheet buy|cancel\" or \"language N\"")]
    [InlineData("1 store billing maybe", "store takes \"open\"")]
    [InlineData("1 word joy", "word takes a word in capital letters (up to 10) or \"letter X\"")]
    [InlineData("1 festival easter", "festival takes \"holi-sale\", \"diwali\" or \"language N\" (0 to 8)")]
    public void A_wrong_line_stops_the_script_with_its_verbs_message(string line, string expected)
    {
        // One wrong line costs the whole script: the result is null, not a script without that
        // line. The reason comes back through the out parameter, so an exception thrown by Parse
        // would fail the case.
        Assert.Null(InputScript.Parse(new[] { line }, "s.txt", out string? error));
        // The comparison is an exact, case-sensitive search inside the error, so rewording a
        // verb's usage message means changing its rows here too.
        Assert.Contains(expected, error);
        Assert.Contains("line 1", error);
    }
}
