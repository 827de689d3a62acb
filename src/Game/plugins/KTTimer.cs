using System.Collections;
using System.Globalization;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.Internet
{
    /// <summary>
    /// A clock the player cannot move: the last adopted server time plus a monotonic stopwatch (the
    /// engine's real-time clock). Without a server time it reads the device's UTC time.
    /// </summary>
    public class Timer
    {
        // Base time and stopwatch start are replaced together, so no reader mixes two adoptions.
        private sealed record Base(long ServerMillis, double? StartedAt);

        private volatile Base _base = new(0, null);

        private static long DeviceUtcMillis => Util.GetMilliSeconds(Clock.UtcNow);
        private static double Monotonic => Clock.RealtimeSeconds;

        public bool IsInitialized => _base.StartedAt.HasValue;

        internal void SetBaseForTests() => _base = new Base(0, null);

        public long initialServerTime => _base.ServerMillis;

        public long CurrentMilliSeconds => Read(_base);

        private static long Read(Base b) =>
            b.StartedAt is double start ? b.ServerMillis + (long)Math.Floor((Monotonic - start) * 1000.0) : DeviceUtcMillis;

        public DateTime CurrentDateTime
        {
            get
            {
                long ms = CurrentMilliSeconds;
                return ms <= 0 ? Clock.UtcNow : Utility.originDateTime.AddMilliseconds(ms);
            }
        }

        public long CurrentTimeInSeconds => CurrentMilliSeconds / 1000;

        public bool IsTimerReady => _base.ServerMillis > 0;

        public long CurrentRealTimeInMillis => KTInternet.Existing?.CurrentRealTimeMillis ?? 0;

        public void SetServerTimeInMillis(long timeInMillis, bool shouldForceUpdate = false)
        {
            if (timeInMillis <= 0) return;
            Base current = _base;
            bool adopt = shouldForceUpdate;
            if (!adopt)
            {
                try { adopt = !current.StartedAt.HasValue || Math.Abs(timeInMillis - Read(current)) > 10000; }
                catch (Exception e)
                {
                    KTPluginsLogs.Log("KTTimer->>ShouldUpdate->>Exception->>" + e.Message);
                    adopt = false;
                }
            }
            if (!adopt) return;
            if (KTPluginsLogs.isKTPluginsDebugOn) KTPluginsLogs.Log("KTTimer->>StartStopwatch()->>Setting serverTime: " + timeInMillis);
            _base = new Base(timeInMillis, Monotonic);
        }

        public void SetServerTimeFromServerResponse(ResponseHeader? responseHeaders)
        {
            if (responseHeaders == null || string.IsNullOrEmpty(responseHeaders.Date)) return;
            try
            {
                string date = responseHeaders.Date;
                long millis = Util.GetMillisFromServerTime(date);
                KTPluginsLogs.Log("KTTimer->>ServerTime: " + date + ", Millis: " + millis);
                if (millis > 0) _base = new Base(millis, Monotonic);
            }
            catch (Exception e)
            {
                KTPluginsLogs.LogException(e, "KTTimer.SetServerTimeFromServerResponse");
            }
        }

        public void StopStopwatch()
        {
            Base current = _base;
            if (!current.StartedAt.HasValue) return;
            _base = new Base(current.ServerMillis, null);
            if (KTPluginsLogs.isKTPluginsDebugOn) KTPluginsLogs.Log("KTTimer->>StopStopwatch->> Called");
        }

        /// <summary>Fetches the server time (attempts × time-out of real time at most) and hands it to the callback.</summary>
        public void RefreshCurrentTimeFromServer(Action<long>? callback, int retryCount = 3, float timeoutInSec = 5)
        {
            KTInternet host = KTInternet.Instance;
            host.StartCoroutine(RefreshTask(callback, retryCount, timeoutInSec));
        }

        private sealed class Fetch
        {
            public long time;
        }

        private sealed class Attempt
        {
            public volatile bool done;
        }

        private IEnumerator RefreshTask(Action<long>? callback, int retryCount, float timeoutInSec)
        {
            var fetched = new Fetch();
            while (retryCount-- > 0 && Interlocked.Read(ref fetched.time) <= 0)
            {
                // Each attempt waits for its own answer: an earlier attempt's failure must not cut the
                // later ones short.
                var attempt = new Attempt();
                float elapsed = 0;
                KTInternet.Instance.GetCurrentTimeMillisFromServer(time =>
                {
                    KTPluginsLogs.Log("KTTimer->>RefreshTimeFromServer->>currentMillis->>" + time);
                    if (time > 0) Interlocked.Exchange(ref fetched.time, time);
                    attempt.done = true;
                    SetServerTimeInMillis(time, false);
                });
                while (!attempt.done && Interlocked.Read(ref fetched.time) <= 0 && elapsed < timeoutInSec)
                {
                    yield return new WaitForSecondsRealtime(0.5f);
                    elapsed += 0.5f;
                }
                if (elapsed >= timeoutInSec && Interlocked.Read(ref fetched.time) <= 0)
                    KTPluginsLogs.Log("KTTimer->>RefreshTimeFromServer->>Timeout Occured, TotalTimeTaken: " + elapsed + ", TimeoutInSec: " + timeoutInSec);
            }
            long result = Interlocked.Read(ref fetched.time);
            if (callback != null)
            {
                KTPluginsLogs.Log("KTTimer->>RefreshTimeFromServer->>Returning time to callback->>" + result);
                callback(result);
            }
        }
    }

    /// <summary>A stand-alone clock from one blocking request's Date header (worker threads only).</summary>
    public static class KTDateTimeUtility
    {
        /// <summary>A public HTTPS page whose reply carries a Date header.</summary>
        public static string Url { get; set; } = "https://www.google.com/";

        private static DateTime dateTimeUtc;
        private static double startedAt;

        public static void Initialize()
        {
            try
            {
                using var request = new KTHttpRequest(Url, "GET") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
                request.SendBlocking();
                string? date = request.GetResponseHeader("date");
                if (string.IsNullOrEmpty(date)) throw new InvalidOperationException("No date header: " + request.error);
                DateTime parsed = DateTime.ParseExact(date, "R", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                startedAt = Clock.RealtimeSeconds;
                dateTimeUtc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            }
            catch (Exception e)
            {
                KTPluginsLogs.LogException(e, "KTDateTimeUtility.Initialize");
            }
        }

        public static DateTime GetCurrentUTCTime() => dateTimeUtc.AddSeconds(Clock.RealtimeSeconds - startedAt);

        public static DateTime GetCurrentLocalTime() => TimeZoneInfo.ConvertTimeFromUtc(GetCurrentUTCTime(), TimeZoneInfo.Local);
    }
}

namespace Brakkon.KTPlugins
{
    using Brakkon.KTPlugins.Internet;

    /// <summary>
    /// The process-wide server clock: fetched at start-up and after every resume, refreshes merged,
    /// subscribers told the moment of every pause and resume.
    /// </summary>
    public sealed class KTTimer : Timer
    {
        private static readonly Lazy<KTTimer> _instance = new(() => new KTTimer(), LazyThreadSafetyMode.ExecutionAndPublication);

        private readonly List<Action<long>> callbackForRefreshCurrentTimeRequest = new();

        /// <summary>(paused, the clock's reading at that moment): true on pause and quit, false on resume.</summary>
        public static event Action<bool, long>? OnTimerPause;

        private KTTimer()
        {
            PluginsManager.OnApplicationPaused += OnApplicationPaused;
        }

        public static KTTimer Instance => _instance.Value;

        public void Initialize()
        {
            if (!IsInitialized) RefreshCurrentTimeFromServer();
        }

        public void RefreshCurrentTimeFromServer(Action<long>? callback = null)
        {
            if (callbackForRefreshCurrentTimeRequest.Count > 0)
            {
                KTPluginsLogs.Log("KTTimer->>RefreshCurrentTimeFromServer->>Already in progress, will merge this request wth existing request");
                if (callback != null) callbackForRefreshCurrentTimeRequest.Add(callback);
                return;
            }
            if (callback != null) callbackForRefreshCurrentTimeRequest.Add(callback);
            RefreshCurrentTimeFromServer(OnRefreshComplete, 3, 5);
        }

        private void OnRefreshComplete(long time)
        {
            KTPluginsLogs.LogImportant("KTTimer->>RefreshCurrentTimeFromServer->>Server Time: " + time);
            if (time > 0) SetServerTimeInMillis(time, true);
            if (callbackForRefreshCurrentTimeRequest.Count == 0) return;
            if (!KTDrovixMainThreadHelper.IsQueueLive)
            {
                // nowhere to hand the answer to; the next refresh starts afresh
                callbackForRefreshCurrentTimeRequest.Clear();
                return;
            }
            // The callers stay listed until the queue hands them the answer: a refresh asked for in the
            // meantime (the same frame, even when the fetch came back at once) joins this answer instead
            // of starting a fetch of its own.
            KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() =>
            {
                Action<long>[] callbacks = callbackForRefreshCurrentTimeRequest.ToArray();
                callbackForRefreshCurrentTimeRequest.Clear();
                // Each caller gets its answer even when an earlier one fails.
                foreach (Action<long> cb in callbacks)
                {
                    try { cb(time); }
                    catch (Exception e)
                    {
                        KTPluginsLogs.Log("KTTimer->>RefreshCurrentTimeFromServer->>Exception: " + e.Message);
                        KTPluginsLogs.Log("KTTimer->>RefreshCurrentTimeFromServer->>Exception, StackTrace: " + e.StackTrace);
                    }
                }
            });
        }

        /// <summary>
        /// The plugin root's pause event. The stopwatch is monotonic and keeps running across the pause,
        /// so the resume reports server time: a device clock moved while the game was away cannot
        /// forge the time that passed. The refresh after the resume corrects any drift.
        /// </summary>
        private void OnApplicationPaused(bool paused)
        {
            RaiseTimerPause(paused, CurrentMilliSeconds);
            if (!paused) RefreshCurrentTimeFromServer();
        }

        private static void RaiseTimerPause(bool paused, long now)
        {
            Action<bool, long>? handlers = OnTimerPause;
            if (handlers == null) return;
            foreach (Action<bool, long> h in handlers.GetInvocationList())
            {
                try { h(paused, now); }
                catch (Exception e) { KTPluginsLogs.LogException(e, "KTTimer.OnTimerPause"); }
            }
        }

        // after the plugin root's seams: the clock subscribes to their pause event again
        static KTTimer() => ProcessState.Register(ResetProcessState, typeof(PluginsManager));

        private static void ResetProcessState()
        {
            OnTimerPause = null;
            if (!_instance.IsValueCreated) return;
            KTTimer timer = _instance.Value;
            timer.StopStopwatch();
            timer.SetBaseForTests();
            timer.callbackForRefreshCurrentTimeRequest.Clear();
            PluginsManager.OnApplicationPaused -= timer.OnApplicationPaused;
            PluginsManager.OnApplicationPaused += timer.OnApplicationPaused;
        }
    }
}
