/*
 * Covers the data side of push notifications: the JSON that PushNotificationData writes and reads,
 * the registration callback, and the delays LocalPushNotification takes from remote variables. The
 * tests feed those variables through _remote, which the constructor hooks into
 * PluginsManager.VariableSource. That hook, the network state and the delays are static, so
 * Dispose restores them before the fixture goes.
 */
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Notifications;

/// <summary>Push registration, the night configuration, the payload's JSON and the reminders' remote delays.</summary>
public sealed class PushNotificationTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();
    private readonly Dictionary<string, string?> _remote = new();

    public PushNotificationTests()
    {
        // The lookup happens when a variable is read, so a test may fill _remote after
        // construction. A name that was not set reads as null.
        PluginsManager.VariableSource = name => _remote.TryGetValue(name, out string? v) ? v : null;
        _f.Host.RunFrames(2);
    }

    public void Dispose()
    {
        PluginsManager.VariableSource = null;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Read again only after the hook and the network are put back, so that the static delays
        // do not keep a value supplied by this test.
        LocalPushNotification.ReadDelays();
        _f.Dispose();
    }

    [Fact]
    public void The_payload_json_leaves_out_unset_texts_but_writes_false_and_zero()
    {
        string json = new PushNotificationData { message = "Hi" }.ToJsonString();
        Assert.Equal("{\"pnid\":0,\"message\":\"Hi\",\"isLocalNotification\":false,\"isOpenedFromPush\":false,\"IsLocalNotification\":false}", json);
        Assert.Equal(json, new PushNotificationData { message = "Hi" }.ToString());

        // The two constructor arguments each come out under two names: "dev" as pushData and
        // DataForDeveloper, true as isLocalNotification and IsLocalNotification.
        var full = new PushNotificationData("dev", true) { pnid = 1004, url = "u", title = "t", message = "m", imageUrl = "i", msgToShare = "s", linkToShare = "l", channelName = "c" };
        Assert.Equal("{\"pnid\":1004,\"url\":\"u\",\"pushData\":\"dev\",\"title\":\"t\",\"message\":\"m\",\"imageUrl\":\"i\",\"msgToShare\":\"s\",\"linkToShare\":\"l\",\"channelName\":\"c\",\"isLocalNotification\":true,\"isOpenedFromPush\":false,\"DataForDeveloper\":\"dev\",\"IsLocalNotification\":true}", full.ToJsonString());

        // ParseJson accepts only an array, hence the brackets. Comparing the JSON again covers all
        // the written fields at once.
        PushNotificationData back = Assert.Single(PushNotificationData.ParseJson("[" + full.ToJsonString() + "]")!);
        Assert.Equal(full.ToJsonString(), back.ToJsonString());
    }

    /// <summary>
    /// The last row is valid JSON but a lone object, and it gives null just as malformed text does.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"pnid\":1}")]
    public void Payload_text_that_is_no_array_reads_as_nothing(string? text) => Assert.Null(PushNotificationData.ParseJson(text));

    [Fact]
    public void Registration_answers_with_the_device_token_and_hands_over_the_night_configuration_without_backslashes()
    {
        // Once the C# escapes are resolved, the value holds a backslash before each quote. The
        // device must receive it with those removed, as plain JSON.
        _remote["kt_night_push_config_data"] = "{\\\"start\\\":22,\\\"end\\\":7}";
        var ids = new List<string>();
        void OnId(string id) => ids.Add(id);
        new GameObject(AndroidDevice.PluginManagerObject).AddComponent<KTPushNotification>();
        KTPushNotification.onPushNotificationRegistration += OnId;
        try
        {
            KTPluginsManager.RegisterKTPushNotification();
            _f.Host.RunFrames(3);
            // The second registration runs without a network. It must still raise the event, so a
            // listener waiting for an answer gets one.
            Application.InternetReachability = NetworkReachability.NotReachable;
            KTPluginsManager.RegisterKTPushNotification();
            _f.Host.RunFrames(3);
        }
        finally { KTPushNotification.onPushNotificationRegistration -= OnId; }

        Assert.Equal(2, ids.Count);
        Assert.False(string.IsNullOrEmpty(ids[0]));
        Assert.Equal("", ids[1]); // a failed registration arrives as an empty id
        Assert.Equal("{\"start\":22,\"end\":7}", AndroidDevice.NightConfig);
        Assert.True(KTPushNotification.IsPushNotificationEnabled());
    }

    /// <summary>
    /// Only a positive number read while online is used. A missing, empty, non-numeric or negative
    /// value falls back, and offline even a good "600" is ignored.
    /// </summary>
    public static TheoryData<bool, string?, long> Delays => new()
    {
        { true, "600", 600 },
        { true, null, -1 },
        { true, "", -1 },
        { true, "soon", -1 },
        { true, "-30", -1 },
        { false, "600", -1 },
    };

    /// <summary>-1 expected: the built-in delay (180, 180 and 3600 seconds).</summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void Reminder_delays_come_from_remote_variables_only_with_network(bool online, string? value, long expected)
    {
        _remote["localpushDC"] = value;
        _remote["localpushLevelup"] = value;
        _remote["freeCoin"] = value;
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        LocalPushNotification.ReadDelays();
        // The three variables get the same text but do not share a fallback: "soon" gives 180, 180
        // and 3600, while "600" gives 600 for all three.
        Assert.Equal(expected < 0 ? 180 : expected, LocalPushNotification.DailyChallenge_1WordPnsTime);
        Assert.Equal(expected < 0 ? 180 : expected, LocalPushNotification.LevelUp_PnsTimer);
        Assert.Equal(expected < 0 ? 3600 : expected, LocalPushNotification.FreeCoinTime);
    }
}
