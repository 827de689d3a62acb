using Brakkon;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.Services;

namespace Brakkon.Tests.Daily;

/// <summary>
/// The daily challenge screen asks the timer service each time it opens: however that request ends
/// (an answer, a failure, nonsense, or the player leaving the screen while the service says nothing),
/// the count of remote requests under way comes back to 0, so a headless host never waits on it again.
/// </summary>
public sealed class TimerRequestEndTests : IClassFixture<TimerServices>, IDisposable
{
    private readonly TimerServices _s;
    private readonly GameHarness _h;

    public TimerRequestEndTests(TimerServices s)
    {
        _s = s;
        _s.Services.Faults.Clear();
        LocalServiceAddresses a = s.Services.Addresses;
        // the services tell the device's own time: a time server saying the year 1 reads as no
        // internet, and the launch would check again and again for seconds before the menu
        var device = new ManualClock();
        _s.Clock.Now = new DateTimeOffset(device.UtcNow, TimeSpan.Zero);
        _h = new GameHarness(new GameHarness.Options
        {
            Online = true,
            Returning = true,
            Clock = device,
            Services = _ => new GameServiceAddresses(a.BaseUrl, a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort, "", s.Url),
        });
        _h.ToMenu();
        _h.RunUntil(() => PanelKit.Online && RemoteConfigHttp.InFlight == 0, GameHarness.Frames(10), "the launch's requests never ended");
    }

    public void Dispose()
    {
        _h.Dispose();
        _s.Services.Faults.Clear();
    }

    private int Asked() => _s.Services.Data.Received.Count(q => q.Path == TimerService.Path);

    [Theory]
    [InlineData(FaultKind.None, false)]
    [InlineData(FaultKind.Fail, false)]
    [InlineData(FaultKind.Garbage, false)]
    [InlineData(FaultKind.Hang, true)]
    public void However_the_screens_timer_request_ends_none_is_left_counted(FaultKind fault, bool leaveBeforeTheAnswer)
    {
        _s.Services.Faults.Set(TimerService.Path, fault);
        int asked = Asked();
        _h.Press(ClickType.DailyChallengeClick);
        Assert.Equal(GUIState.DailyChallenge, _h.Gui.guiState);
        _h.RunUntil(() => Asked() > asked, GameHarness.Frames(1), "the screen asked nothing");
        if (leaveBeforeTheAnswer)
        {
            Assert.Equal(1, RemoteConfigHttp.InFlight);
            _h.Press(ClickType.BackFromDailyChallenge);
            Assert.NotEqual(GUIState.DailyChallenge, _h.Gui.guiState);
            Assert.Equal(0, RemoteConfigHttp.InFlight);
        }
        else
        {
            _h.RunUntil(() => RemoteConfigHttp.InFlight == 0, GameHarness.Frames(5), "the timer's reply was never handled");
            _h.Press(ClickType.BackFromDailyChallenge);
        }
        _h.RunFrames(GameHarness.Frames(1));
        Assert.Equal(0, RemoteConfigHttp.InFlight);
    }
}
