/*
 * Checks how the game gets its time from the "Date" header of a web server, and what it does when
 * that fails. A small TCP server sends exactly the head a test gives it, and the clock component
 * asks it on the thread pool while the test steps frames. Until a sync succeeds the device clock
 * answers and failed attempts are repeated after growing waits; afterwards only the runtime's
 * counter moves the time on. The last tests cover the header parser, the snapshot that does the
 * arithmetic, and a one-shot fetch that does not retry.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

[Collection(RuntimeCollection.Name)]
public class ServerClockTests
{
    /// <summary>
    /// A bare HTTP server on 127.0.0.1 that answers every request with the head it is given (or never answers), so a
    /// test decides exactly which headers come back, a missing "Date" included.
    /// </summary>
    private sealed class HeadServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so servers of different tests do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stopping = new();
        /// <summary>
        /// Raised on pool threads and read by the test thread, hence the Interlocked and Volatile
        /// calls.
        /// </summary>
        private int requests;

        /// <summary>The status line and headers of every answer; none means the server keeps the connection silent.</summary>
        public volatile string? Head = "HTTP/1.1 200 OK\r\nDate: Thu, 01 Jan 2026 12:00:00 GMT\r\nContent-Length: 0\r\n";

        public HeadServer()
        {
            // Listening starts before the accept loop, so the port in Url is known and a client
            // can connect as soon as the constructor returns.
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";

        public int Requests => Volatile.Read(ref requests);

        private async Task Serve()
        {
            while (!stopping.IsCancellationRequested)
            {
                TcpClient client;
                // Disposal cancels the token and stops the listener, and any of these exceptions
                // then ends the loop quietly.
                try { client = await listener.AcceptTcpClientAsync(stopping.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                // Each connection gets its own task, so one that is kept silent does not hold up
                // the next.
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var seen = new StringBuilder();
                // A request head ends with an empty line and may arrive in several pieces, so
                // reading goes on until that line is seen.
                while (!seen.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, stopping.Token);
                    if (n == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Counted once the whole head is in but before the answer goes out, so a test can
                // see the count rise while the client is still waiting.
                Interlocked.Increment(ref requests);
                // Read once into a local, because a test may replace Head while a request is being
                // answered.
                var head = Head;
                if (head == null)
                {
                    await Task.Delay(Timeout.Infinite, stopping.Token);
                    return;
                }
                // Head must end with a line break of its own; the closing header and the empty
                // line that ends the head are added here.
                var bytes = Encoding.ASCII.GetBytes(head + "Connection: close\r\n\r\n");
                await stream.WriteAsync(bytes, stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            stopping.Cancel();
            listener.Stop();
        }
    }

    private static string DateHead(string date) => "HTTP/1.1 200 OK\r\nDate: " + date + "\r\nContent-Length: 0\r\n";

    private const string NoDateHead = "HTTP/1.1 200 OK\r\nContent-Length: 0\r\n";

    private static ServerDateTimeService Clock(string address, TimeSpan? timeout = null)
    {
        var go = new GameObject("ServerDateTimeService");
        // The object stays inactive while the address and timeout are set, so that the component
        // does not start with its own settings. Activating it afterwards sets it going.
        go.SetActive(false);
        var clock = go.AddComponent<ServerDateTimeService>();
        clock.AddressSource = () => address;
        if (timeout != null) clock.Timeout = timeout.Value;
        go.SetActive(true);
        return clock;
    }

    // the request runs on the thread pool: frames go on (each a tick of the runtime's clock) until it has come back
    private static bool StepUntil(EngineRuntime rt, Func<bool> done, int frames = 2000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            rt.StepFrames(1);
            // The short sleep gives the request real time to come back; frames alone could run out
            // before it does. By default up to 2000 frames pass, about 33 seconds of game time.
            Thread.Sleep(1);
        }
        // One more look, as the last frame may have been the one that made it true.
        return done();
    }

    [Fact]
    public void A_date_header_syncs_once_and_the_time_then_moves_with_the_real_time_counter_only()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        using var server = new HeadServer { Head = DateHead("Thu, 01 Jan 2026 13:30:00 GMT") };
        var clock = Clock(server.Url);
        Assert.Equal(Engine.Clock.LocalNow, clock.DateAndTime);      // before the answer: the device's clock

        Assert.True(StepUntil(rt, () => clock.IsSynced));
        Assert.Equal(1, server.Requests);
        var synced = clock.DateAndTime;
        Assert.Equal(DateTimeKind.Local, synced.Kind);
        rt.StepSeconds(60f);
        Assert.Equal(60.0, (clock.DateAndTime - synced).TotalSeconds, 3);   // 3600 frame steps of 1/60 s
        // Some frames pass before the sync is noticed, so the seconds are not exact. Cutting down
        // to the minute leaves 13:31, which is the header's 13:30 plus the sixty seconds stepped.
        Assert.Equal(new DateTime(2026, 1, 1, 13, 31, 0), clock.DateAndTime.AddTicks(-(clock.DateAndTime.Ticks % TimeSpan.TicksPerMinute)));
        Assert.True(rt.Log.Contains("Server time sync. server 2026-01-01 13:30:00Z"));
        rt.StepSeconds(120f);
        Assert.Equal(1, server.Requests);                              // one sync a lifetime
    }

    [Fact]
    public void A_missing_or_malformed_date_header_is_retried_with_a_growing_wait_and_the_device_clock_answers_meanwhile()
    {
        // Each head fails for a different reason. The 2027 date is well formed but a year away
        // from the device clock, and the 503 carries a good date that must not be used.
        var cases = new (string head, ServerDateTimeService.FailureKind failure)[]
        {
            (NoDateHead, ServerDateTimeService.FailureKind.NoDateHeader),
            (DateHead("Sunday, 06-Nov-94 08:49:37 GMT"), ServerDateTimeService.FailureKind.MalformedDateHeader),  // RFC 850
            (DateHead("Thu, 01 Jan 2026 12:00:00 +0100"), ServerDateTimeService.FailureKind.MalformedDateHeader),
            (DateHead("Fri, 01 Jan 2027 12:00:00 GMT"), ServerDateTimeService.FailureKind.TooFarFromDeviceClock),
            ("HTTP/1.1 503 Service Unavailable\r\nDate: Thu, 01 Jan 2026 12:00:00 GMT\r\nContent-Length: 0\r\n", ServerDateTimeService.FailureKind.RequestFailed),
        };
        foreach (var (head, failure) in cases)
        {
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            using var server = new HeadServer { Head = head };
            var clock = Clock(server.Url);
            Assert.True(StepUntil(rt, () => clock.LastFailure != ServerDateTimeService.FailureKind.None), head);
            Assert.Equal(failure, clock.LastFailure);
            Assert.False(clock.IsSynced);
            Assert.True(clock.FirstAttemptDone);
            Assert.Equal(Engine.Clock.LocalNow, clock.DateAndTime);

            // no new request before the wait is over; then one, and the wait after it doubles
            rt.StepSeconds(4.5f);
            Assert.Equal(1, server.Requests);
            // The server counts a request before the clock has handled the answer, so the count
            // alone is too early. Nothing pending and a delay of 10 show that the second failure
            // has been dealt with.
            Assert.True(StepUntil(rt, () => server.Requests == 2 && clock.PendingRequest == null && clock.RetryDelay == 10f), head);
            // Changed only after the second failure, so the third request is the one that
            // succeeds. It is due after ten seconds, some 600 frames, well within the limit of
            // 3000.
            server.Head = DateHead("Thu, 01 Jan 2026 12:10:00 GMT");
            Assert.True(StepUntil(rt, () => clock.IsSynced, 3000), head);
            Assert.Equal(3, server.Requests);
        }
    }

    [Fact]
    public void Offline_the_wait_between_attempts_doubles_up_to_a_minute_and_the_reason_is_logged_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        int port;
        // Borrows a free port just to learn its number, so that connecting to it afterwards is
        // refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();                                               // nobody listens there now
        }
        var clock = Clock("http://127.0.0.1:" + port + "/");
        var delays = new List<float>();
        int attempts = 0;
        // The six waits before the seventh attempt add up to 195 seconds, so a limit of 300
        // seconds in frames is enough.
        for (int frame = 0; frame < 60 * 300 && delays.Count < 7; frame++)
        {
            rt.StepFrames(1);
            if (clock.PendingRequest != null) StepUntil(rt, () => clock.PendingRequest == null);
            // A delay is noted once for each attempt, and only after its request has ended and set
            // the next wait.
            if (clock.Attempts != attempts && clock.PendingRequest == null && clock.LastFailure != ServerDateTimeService.FailureKind.None)
            {
                attempts = clock.Attempts;
                delays.Add(clock.RetryDelay);
            }
        }
        // After 40 a doubling would give 80, but the wait is capped at 60.
        Assert.Equal(new[] { 5f, 10f, 20f, 40f, 60f, 60f, 60f }, delays);
        Assert.Equal(ServerDateTimeService.FailureKind.RequestFailed, clock.LastFailure);
        Assert.Equal(Engine.Clock.LocalNow, clock.DateAndTime);
        Assert.Equal(1, rt.Log.Count("Server time: "));
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_the_timeout()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        using var server = new HeadServer { Head = null };
        var clock = Clock(server.Url, TimeSpan.FromMilliseconds(200));
        // The limit is far higher than usual because the timeout runs in real time while frames go
        // by quickly.
        Assert.True(StepUntil(rt, () => clock.LastFailure != ServerDateTimeService.FailureKind.None, 20000));
        Assert.Equal(ServerDateTimeService.FailureKind.RequestFailed, clock.LastFailure);
        Assert.True(rt.Log.Contains("no answer within 0.2 s"));
    }

    [Fact]
    public void Without_an_address_no_request_is_made_and_a_destroyed_clock_tells_its_waiting_caller()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Equal("", ServerDateTimeService.ReadAddressSetting());   // empty by default
        var clock = Clock("");
        rt.StepFrames(2);
        // A missing address counts as a finished first attempt, so code waiting on
        // FirstAttemptDone is not held up.
        Assert.Equal(ServerDateTimeService.FailureKind.NoAddress, clock.LastFailure);
        Assert.True(clock.FirstAttemptDone);
        Assert.Null(clock.PendingRequest);

        using var server = new HeadServer { Head = NoDateHead };
        var other = Clock(server.Url);
        var errors = new List<string>();
        var times = new List<DateTime>();
        other.GetTime(times.Add, errors.Add);
        // A second request shows that the first one has failed, yet the caller is still waiting: a
        // failed attempt that will be repeated is not reported to it.
        Assert.True(StepUntil(rt, () => server.Requests >= 2));
        EngineObject.Destroy(other.gameObject);
        rt.StepFrames(2);
        // The only message comes from the destruction, so a caller is not left without an answer
        // when the clock goes away.
        Assert.Equal(new[] { ServerDateTimeService.DestroyedMessage }, errors);
        Assert.Empty(times);
    }

    [Fact]
    public void Refused_addresses_are_never_asked()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // A plain HTTP address on another host, a scheme that is not HTTP and text that does not
        // parse all end in the same failure, with no request started.
        foreach (var address in new[] { "http://example.com/", "file:///etc/passwd", "not an address" })
        {
            var clock = Clock(address);
            rt.StepFrames(2);
            Assert.Equal(ServerDateTimeService.FailureKind.RefusedAddress, clock.LastFailure);
            Assert.Null(clock.PendingRequest);
        }
    }

    /// <summary>
    /// Besides the older date forms, a zone written UTC and two dates joined by a comma are turned
    /// down, so a doubled header is not half read.
    /// </summary>
    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", true)]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT", false)]   // RFC 850
    [InlineData("Sun Nov  6 08:49:37 1994", false)]         // asctime
    [InlineData("Sun, 06 Nov 1994 08:49:37 UTC", false)]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT, Sun, 06 Nov 1994 08:49:38 GMT", false)]
    [InlineData("", false)]
    public void Only_an_exact_rfc_1123_date_parses(string header, bool parses)
    {
        Assert.Equal(parses, ServerDateTimeService.TryParseServerDateHeader(header, out var utc));
        if (parses) Assert.Equal(new DateTime(1994, 11, 6, 8, 49, 37, DateTimeKind.Utc), utc);
        // Equality of DateTime ignores the kind, so it needs a check of its own.
        if (parses) Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }

    [Fact]
    public void The_snapshot_moves_the_server_time_on_by_the_counter_never_back()
    {
        var options = TestOptions.Default;
        // An offset other than zero makes a mix-up of UTC and local time visible in the results.
        options.LocalOffset = TimeSpan.FromHours(2);
        using var rt = EngineRuntime.CreateHeadless(options);
        var snap = new ServerDateTimeSnapshot();
        // Before the first update there is no time to give, and the call says so by returning
        // false.
        Assert.False(snap.TryGetLocalTime(100, out _));
        snap.Update(new DateTime(2026, 3, 5, 12, 0, 0, DateTimeKind.Utc), 100);
        // The counter moved from 100 to 160, so the server time is 12:01 UTC, which is 14:01 at an
        // offset of two hours.
        Assert.True(snap.TryGetLocalTime(160, out var later));
        Assert.Equal((new DateTime(2026, 3, 5, 14, 1, 0), DateTimeKind.Local), (later, later.Kind));
        // A counter below the one at the update adds nothing, so the time stays at 14:00 and does
        // not fall to 13:59.
        Assert.True(snap.TryGetLocalTime(40, out var earlier));
        Assert.Equal(new DateTime(2026, 3, 5, 14, 0, 0), earlier);

        Assert.Equal(new DateTime(2026, 3, 5, 10, 0, 0), ServerDateTimeSnapshot.NormalizeToUtc(new DateTime(2026, 3, 5, 12, 0, 0, DateTimeKind.Local)));
        // A time of unspecified kind is taken as UTC already: its digits stay and only its kind
        // changes, whereas the local time above is moved back two hours.
        var unspecified = ServerDateTimeSnapshot.NormalizeToUtc(new DateTime(2026, 3, 5, 12, 0, 0));
        Assert.Equal((new DateTime(2026, 3, 5, 12, 0, 0), DateTimeKind.Utc), (unspecified, unspecified.Kind));
    }

    [Fact]
    public void The_one_shot_fetch_answers_the_time_or_why_not_without_retrying()
    {
        var cases = new (string head, string expected)[]
        {
            (DateHead("Thu, 01 Jan 2026 13:30:00 GMT"), "time 2026-01-01 13:30:00"),
            (NoDateHead, "error Header 'Date' is empty"),
            (DateHead("Sunday, 06-Nov-94 08:49:37 GMT"), "error Parse error: "),
            ("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\n", "error the server answered 500"),
        };
        foreach (var (head, expected) in cases)
        {
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            using var server = new HeadServer { Head = head };
            var fetch = new GameObject("RealDateTime").AddComponent<RealDateTime>();
            fetch.AddressSource = () => server.Url;
            var answers = new List<string>();
            fetch.GetTime(t => answers.Add("time " + t.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)), e => answers.Add("error " + e));
            Assert.True(StepUntil(rt, () => answers.Count > 0), head);
            // Two more seconds of game time give a retry or a second answer the chance to show up
            // before both are ruled out.
            rt.StepSeconds(2f);
            Assert.Single(answers);
            // Only the beginning is compared, since the parse error goes on with further text.
            Assert.StartsWith(expected, answers[0]);
            Assert.Equal(1, server.Requests);
        }
    }
}
