/*
 * Drives the static PluginBoards client through a booted game and compares what its callbacks hand
 * over with what its cache holds and what the local service recorded. Boot comes first in each
 * test; Post and Fetch then turn callback calls into plain return values by running frames until
 * the answer arrives. Canned replies and faults set on the service stay in force until they are
 * reset, so the order of steps within a test matters. Boards fetched early in a test serve as the
 * yardstick for later steps and are compared by reference, not by content.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Leaderboard;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

using LeaderBoardType = Brakkon.KTPlugins.Leaderboard.LeaderBoardType;
using PluginBoards = Brakkon.KTPlugins.Leaderboard.LeaderboardManager;

/// <summary>
/// The plugin layer's own leaderboard client against the local leaderboard service on loopback: a
/// score is accepted only when the service's parsed reply says ok and only from the player's device;
/// boards by category and period are ordered, the player takes the last place when he is not among
/// them, the cache keeps periods a reply leaves out; the friends board comes from the Facebook friends
/// with their pictures fetched only from the game's own hosts; bad replies give no rows and keep the
/// cache; the player's row is found by id, never by name.
/// </summary>
public sealed class PluginLeaderboardTests
{
    /// <summary>
    /// The id under which scores are posted and rows are looked up. The display name "Tara" is
    /// passed separately, which lets a test give another player the same name.
    /// </summary>
    private const string Me = "plugin-player-1";

    /// <summary>
    /// The menu is reached before the harness is handed over, so a test can call the client at
    /// once. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness Boot(bool online = true)
    {
        var h = new GameHarness(new GameHarness.Options { Online = online, Returning = true });
        h.ToMenu();
        return h;
    }

    /// <summary>
    /// Keeps three outcomes apart: true for accepted, false for refused, and null for not answered
    /// yet. A refusal is returned to the test, while silence for five seconds' worth of frames
    /// fails it with the message.
    /// </summary>
    private static bool Post(GameHarness h, string id, int score, string country = "IN")
    {
        bool? ok = null;
        PluginBoards.PostScore(id, score, "Tara", "", country, r => ok = r);
        h.RunUntil(() => ok != null, GameHarness.Frames(5), "the score post was never answered");
        return ok!.Value;
    }

    /// <summary>
    /// Without periods the request carries a null lbType rather than an empty list, which is how
    /// the country test reaches the client's default period. The periods come last as params, so a
    /// caller naming them must spell out the country too.
    /// </summary>
    private static Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>>? Fetch(GameHarness h, LeaderBoardCategory category, int count, string country = "IN", params LeaderBoardType[] periods)
    {
        var request = new LeaderboardRequestData { id = Me, countryCode = country, count = count, lbCategory = category, lbType = periods.Length == 0 ? null : periods.ToList() };
        // A separate flag marks the answer because null is itself a possible answer; waiting for a
        // non-null result would take such an answer for silence.
        bool answered = false;
        Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>>? seen = null;
        PluginBoards.GetLeaderboardFromServer("Tara", "9000", request, r => { seen = r; answered = true; });
        h.RunUntil(() => answered, GameHarness.Frames(5), "the board was never answered");
        return seen;
    }

    [Fact]
    public void A_posted_score_reaches_the_global_and_country_boards_and_the_player_takes_the_last_place_when_below_them()
    {
        using GameHarness h = Boot();
        Assert.True(Post(h, Me, 9000));
        // Read from the service's side: the country sent with the score is what later places the
        // player on the "IN" board and keeps him off the "AE" one.
        Assert.Equal("IN", h.Leaderboard!.CountryOf(Me));

        var boards = Fetch(h, LeaderBoardCategory.GLOBAL, 10, "IN", LeaderBoardType.LIFETIME, LeaderBoardType.DAILY)!;
        // A dictionary promises no key order, so the keys are sorted before comparing. The request
        // named LIFETIME first, and only the two requested periods may come back.
        Assert.Equal(new[] { LeaderBoardType.DAILY, LeaderBoardType.LIFETIME }, boards.Keys.Order());
        List<LeaderboardPlayerDetail> lifetime = boards[LeaderBoardType.LIFETIME];
        // the top ten and, below them, the player's own row with its real rank
        Assert.Equal(11, lifetime.Count);
        // GetScore gives the score as a number; the score field itself is text, where "900" would
        // sort above "9000" or "10000" by its digits.
        Assert.Equal(lifetime.Select(r => r.GetScore()).OrderDescending(), lifetime.Select(r => r.GetScore()));
        Assert.Equal(Me, lifetime[^1].id);
        Assert.True(lifetime[^1].GetRank() > 10);
        Assert.Equal("Aarav Mehta", lifetime[0].name);
        Assert.Equal(1, lifetime[0].GetRank());
        // The cache holds the very list given to the callback, so a caller that edits its rows
        // edits the cache as well. A board not fetched yet reads as an empty list, not as null.
        Assert.Same(lifetime, PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.GLOBAL, LeaderBoardType.LIFETIME));
        Assert.Empty(PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.COUNTRY, LeaderBoardType.LIFETIME));

        // the country board holds only that country's players; a request without periods asks for the lifetime one
        var abroad = Fetch(h, LeaderBoardCategory.COUNTRY, 10, "AE")!;
        Assert.Equal(new[] { LeaderBoardType.LIFETIME }, abroad.Keys);
        // the player is not on it: he takes its last place, so the list keeps its length
        Assert.Equal(new[] { "Kabir Shah", "Tara" }, abroad[LeaderBoardType.LIFETIME].Select(r => r.name));
        // Looks at the last request as the service received it, to show that the null period list
        // went out as an explicit lifetime request and not as a missing field.
        var asked = (JsonObject)JsonNode.Parse(h.Leaderboard.PluginBoardRequests[^1])!;
        Assert.Equal("[2]", asked["lbType"]!.ToJsonString());
        Assert.Equal(2, (int)asked["lbCategory"]!);
        // With 20 places the player's own ranked row is among the home country's, and the two
        // names checked next must stay off it.
        var home = Fetch(h, LeaderBoardCategory.COUNTRY, 20, "IN")![LeaderBoardType.LIFETIME];
        Assert.Contains(home, r => r.id == Me && r.GetRank() > 0);
        Assert.DoesNotContain(home, r => r.name is "Kabir Shah" or "Sara Khan");
    }

    [Fact]
    public void A_score_counts_only_from_the_players_device_and_only_when_the_parsed_reply_says_ok()
    {
        using GameHarness h = Boot();
        // This first post stores the 500 that the refused 999,999 is measured against, so it must
        // come before the seal is changed.
        Assert.True(Post(h, Me, 500));
        // another device (another seal) cannot write this player's score
        PlayerPrefs.SetString(LeaderBoardManager.PlayerSealKey, new string('f', 32));
        Assert.False(Post(h, Me, 999_999));
        // The false answer alone would not show that nothing was written, so the service's stored
        // best is read too.
        Assert.Equal(500, h.Leaderboard!.Find(Me)!.Best);
        // nor a seeded player's
        Assert.False(Post(h, LeaderboardService.SeedFriendIds[0], 999_999));

        // the reply is read, never searched for words
        foreach ((string reply, bool accepted) in new[]
        {
            ("""{"status":"ok"}""", true),
            ("""{"status":"OK"}""", false),
            ("""{"status":"error","message":"bad token, status ok later"}""", false),
            ("status ok", false),
            ("<html>status: ok</html>", false),
            ("""{"status":"ok" """, false),
        })
        {
            // The canned text replaces the service's own answer, so the reading of it decides the
            // result. "OK" fails because the comparison minds case, and the last entry fails
            // because its object is never closed, although the words match.
            h.Leaderboard.PluginSubmitReply = reply;
            Assert.True(accepted == Post(h, "plugin-player-2", 10), "reply " + reply);
        }
        // With the canned reply gone, the refusal below can come only from the failed request.
        h.Leaderboard.PluginSubmitReply = null;
        h.Services!.Faults.Set(LeaderboardService.PluginSubmitPath, FaultKind.Fail);
        Assert.False(Post(h, "plugin-player-2", 10));
    }

    [Fact]
    public void A_reply_with_only_the_weekly_board_updates_that_period_and_bad_replies_give_no_rows_and_keep_the_cache()
    {
        using GameHarness h = Boot();
        Assert.True(Post(h, Me, 9000));
        // Fills three periods at once; the daily and lifetime lists kept here are the references
        // that prove later replies left them alone.
        var all = Fetch(h, LeaderBoardCategory.GLOBAL, 5, "IN", LeaderBoardType.DAILY, LeaderBoardType.WEEKLY, LeaderBoardType.LIFETIME)!;
        List<LeaderboardPlayerDetail> daily = all[LeaderBoardType.DAILY], lifetime = all[LeaderBoardType.LIFETIME];

        // The rows arrive out of order and with two equal scores: 50, 70, 50. Sorting gives w2,
        // w1, w3; with a count of 3 and the player absent, his row takes the place of w3.
        h.Leaderboard!.PluginBoardsReply = """{"global":{"weekly":[{"id":"w1","rank":2,"point":50,"userDetail":{"name":"Low"}},{"id":"w2","rank":1,"point":70,"userDetail":{"name":"High"}},{"id":"w3","rank":3,"point":50,"userDetail":{"name":"Low too"}}]}}""";
        var weekly = Fetch(h, LeaderBoardCategory.GLOBAL, 3, "IN", LeaderBoardType.WEEKLY)!;
        // ordered by score, equal scores in the reply's order; the player below them takes the last place
        Assert.Equal(new[] { "w2", "w1", Me }, weekly[LeaderBoardType.WEEKLY].Select(r => r.id));
        Assert.Same(weekly[LeaderBoardType.WEEKLY], PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.GLOBAL, LeaderBoardType.WEEKLY));
        Assert.Same(daily, PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.GLOBAL, LeaderBoardType.DAILY));
        Assert.Same(lifetime, PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.GLOBAL, LeaderBoardType.LIFETIME));

        // One row above the limit, with each row well formed, so that the count is the one reason
        // to refuse the reply.
        string many = "[" + string.Join(",", Enumerable.Range(0, PluginBoards.MaxRows + 1).Select(i => "{\"id\":\"r" + i + "\",\"point\":" + i + "}")) + "]";
        // Covers text that does not parse, a reply without the requested category, wrong types at
        // each depth, a score that is no number, too many rows and an id of 10 KB.
        string[] bad =
        {
            "not json at all", """{"global":{"lifetime":[{"id":"x","point":1}""", "<html><body>500</body></html>", """{"country":{"lifetime":[]}}""",
            """{"global":null}""", """{"global":[1,2]}""", """{"global":{"lifetime":"rows"}}""", """{"global":{"lifetime":[{"id":"x","point":"lots"}]}}""",
            "{\"global\":{\"lifetime\":" + many + "}}", "{\"global\":{\"lifetime\":[{\"id\":\"" + new string('x', 10 * 1024) + "\",\"point\":1}]}}",
        };
        foreach (string reply in bad)
        {
            h.Leaderboard.PluginBoardsReply = reply;
            // Emptied for each reply, so that a log line left by an earlier one cannot satisfy the
            // check below.
            h.ClearLog();
            var got = Fetch(h, LeaderBoardCategory.GLOBAL, 5, "IN", LeaderBoardType.LIFETIME);
            h.RunFrames(2);
            // A failed fetch answers with an empty dictionary, not null, so callers can look for a
            // period without a null check.
            Assert.NotNull(got);
            Assert.Empty(got!);
            Assert.Same(lifetime, PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.GLOBAL, LeaderBoardType.LIFETIME));
            // The reply is cut to at most 40 characters for the message; Math.Min keeps shorter
            // replies from being sliced past their end.
            Assert.True(h.Log.Exists(l => l.Text.Contains("KTLeaderboardmanager.", StringComparison.Ordinal)), "no log line for " + reply[..Math.Min(40, reply.Length)]);
        }
        // The service answers for itself again, so it is a real board that gets cut short here.
        h.Leaderboard.PluginBoardsReply = null;
        h.Services!.Faults.Set(LeaderboardService.PluginBoardsPath, FaultKind.Truncated);
        Assert.Empty(Fetch(h, LeaderBoardCategory.GLOBAL, 5, "IN", LeaderBoardType.LIFETIME)!);
        Assert.Same(lifetime, PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.GLOBAL, LeaderBoardType.LIFETIME));
    }

    [Fact]
    public void The_friends_board_comes_from_the_facebook_friends_with_their_pictures_kept_and_none_fetched_from_another_host()
    {
        using GameHarness h = Boot();
        // The request names no friends: the call is expected to fill in friendList on this same
        // object, as is checked after the login.
        var request = new LeaderboardRequestData { id = Me, count = 20, lbCategory = LeaderBoardCategory.FRIENDS };
        bool answered = false;
        // Starts as a non-null value, so the null seen below must have been written by the
        // callback.
        Dictionary<LeaderBoardType, List<LeaderboardPlayerDetail>>? seen = new();
        // no Facebook login: no friend ids, no board
        PluginBoards.GetFriendsLeaderboardDataFromFacebook("Tara", "100", request, r => { seen = r; answered = true; });
        // No frame has run since the call: without a login the callback comes before the method
        // returns.
        Assert.True(answered);
        Assert.Null(seen);

        Assert.True(Post(h, Me, 100));
        FacebookSDKManager.CompleteLogin(Me, name: "Tara", fetchFriends: false);
        answered = false;
        PluginBoards.GetFriendsLeaderboardDataFromFacebook("Tara", "100", request, r => { seen = r; answered = true; });
        h.RunUntil(() => answered, GameHarness.Frames(5), "the friends board was never answered");
        // The call writes the friend ids, joined by commas, into the caller's own request, so a
        // request used again carries them along.
        Assert.Equal(string.Join(",", LeaderboardService.SeedFriendIds), request.friendList);
        List<LeaderboardPlayerDetail> rows = seen![LeaderBoardType.LIFETIME];
        // Both sides are sorted, so this compares who is on the board and not their ranking.
        Assert.Equal(LeaderboardService.SeedFriendIds.Order(), rows.Where(r => r.id != Me).Select(r => r.id).Order());
        Assert.Equal((Me, 7), (rows[^1].id, rows[^1].GetRank()));
        // every row's picture is on disk once the board is answered
        foreach (LeaderboardPlayerDetail r in rows.Where(r => r.id != Me))
        {
            // The full path is resolved first, so a file name that climbs out of the folder with
            // ".." would fail the prefix check.
            Assert.StartsWith(Path.Combine(Application.PersistentDataPath, "FacebookImages"), Path.GetFullPath(r.GetImagePath()), StringComparison.Ordinal);
            Assert.True(File.Exists(r.GetImagePath()), "no picture of " + r.id);
            Assert.NotNull(r.GetProfileImage());
        }

        // a graph address of another host: the picture is refused with a log line, nothing written
        ProjectManager.GetInstance()!.facebookGraphUrl = "http://pictures.example.com/graph/";
        bool done = false;
        var stranger = new LeaderboardPlayerDetail("../../prefs", "1", "1", "x", null, false);
        // As a path this id would leave the picture folder; in the address its slashes must appear
        // as %2F, so it stays a single segment.
        Assert.Contains("..%2F..%2Fprefs", stranger.profileImageUrl, StringComparison.Ordinal);
        // The callback is due after a refusal as well, so that a board waiting for its pictures is
        // not held up by one of them.
        PluginBoards.DownloadPicture(stranger, () => done = true);
        h.RunUntil(() => done, GameHarness.Frames(5), "the picture task never finished");
        Assert.False(File.Exists(stranger.GetImagePath()));
        h.RunFrames(2);
        Assert.True(h.Logged("LeaderboardManager.DownloadImages()->>Error:"));
        Assert.True(h.Logged("is not one of the game's services"));
    }

    [Fact]
    public void The_players_row_is_found_by_id_not_by_name_and_offline_everything_fails_cleanly()
    {
        using GameHarness h = Boot(online: false);
        // The first row shares the player's name and the second his id under an old name, so a
        // match by name would change the wrong row.
        var rows = new List<LeaderboardPlayerDetail>
        {
            new("someone-else", "1", "800", "Tara", "IN", false),
            new(Me, "2", "700", "Old name", "IN", false),
        };
        // The list is edited in place and returned. The player's 700 becomes 900 but his row stays
        // second, below 800: this method does not sort again.
        Assert.Same(rows, PluginBoards.AddCurrentPlayerDetails(Me, "Tara", 900, "IN", rows));
        Assert.Equal(2, rows.Count);
        Assert.Equal(("800", "900"), (rows[0].score, rows[1].score));
        // A player who is not in the list is appended with "-" for a rank, as there is no ranking
        // to take one from.
        PluginBoards.AddCurrentPlayerDetails("newcomer", "Tara", 5, "IN", rows);
        Assert.Equal(3, rows.Count);
        Assert.Equal(("newcomer", "-", "5"), (rows[2].id, rows[2].rank, rows[2].score));
        Assert.Null(PluginBoards.AddCurrentPlayerDetails(Me, "Tara", 1, "IN", null));

        Assert.False(Post(h, Me, 10));
        // Offline the board is still answered, with an empty dictionary like a bad reply, and
        // nothing enters the cache.
        Assert.Empty(Fetch(h, LeaderBoardCategory.GLOBAL, 5)!);
        Assert.Empty(PluginBoards.GetLeaderboardFromCache(LeaderBoardCategory.GLOBAL, LeaderBoardType.LIFETIME));
        Assert.Equal("", PluginBoards.GetImagePath(""));
        Assert.Null(PluginBoards.GetProfileImage(""));
    }
}
