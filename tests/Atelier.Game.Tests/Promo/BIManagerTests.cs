/*
 * Checks which analytics records the game posts and what callers hear when a report fails.
 * AnalyticsWorld starts a game with a BIManager and gives it Sink, an HTTP handler that records
 * requests and answers with a chosen status, so nothing goes out to a network. Posts finish on
 * other threads, so tests trigger a report, call Settle, and only then read the results. The first
 * body is the engagement record sent at start, which the progress checks skip.
 */
using System.Net;
using Atelier.Engine.Services;
using Orvane.Analytics;

namespace Atelier.Game.Tests;

public class BIManagerTests
{
    const string Token = "0123456789abcdef0123456789abcdef";

    sealed class Sink(HttpStatusCode status) : HttpMessageHandler
    {
        public List<(string url, string contentType, string body)> Posts { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            // Requests may arrive on several pool threads at once, and List does not support
            // concurrent adds.
            lock (Posts) Posts.Add((request.RequestUri!.ToString(), request.Content.Headers.ContentType!.MediaType!, body));
            return new HttpResponseMessage(status) { Content = new StringContent("{}") };
        }
    }

    sealed class Offline : IReachabilityVerifier
    {
        public ReachabilityStatus Status => ReachabilityStatus.Offline;
        public string? LastError => "offline";
        /// <summary>
        /// Subscribers are accepted and dropped: the status never changes, so there is nothing to
        /// raise.
        /// </summary>
        public event Action<ReachabilityStatus>? StatusChanged { add { } remove { } }
        public void Verify() { }
    }

    sealed class AnalyticsWorld : IDisposable
    {
        public PlayerWorld World { get; }
        public Sink Sink { get; }

        public AnalyticsWorld(int submitCount = 0, HttpStatusCode status = HttpStatusCode.OK, string token = Token)
        {
            // Created before the world, whose settings take it as their HTTP handler.
            Sink = new Sink(status);
            var doc = new UserData();
            // SubmitEpisode picks its step from this saved count, so it has to be in the document
            // the world starts with.
            doc.commonData.episodeSubmitCount = submitCount;
            World = new PlayerWorld(new DateTime(2026, 3, 10, 9, 0, 0), storedUserData: Engine.Storage.RecordJson.ToDocument(doc),
                build: scene => scene.CreateObject("BIManager").AddComponent<BIManager>(),
                services: s => s.deviceId = "device-1", provide: g => g.Provide(Analytics(Sink, token)));
            Settle(); // BIManager has started: the engagement report
        }

        // The posts finish on the thread pool: step frames until their tasks end, in real time.
        public void Settle()
        {
            var limit = DateTime.UtcNow.AddSeconds(10);
            // Steps at least once, so that work just requested gets a frame before the task count
            // is read. After ten seconds it gives up without failing, leaving the caller's
            // assertions to show what is missing.
            do
            {
                World.Host.Step();
                Thread.Sleep(1);
            } while (World.Host.Engine.RunningTaskCount > 0 && DateTime.UtcNow < limit);
        }

        /// <summary>
        /// Builds a new array on each read and takes no lock, so read it after Settle.
        /// </summary>
        public string[] Bodies => Sink.Posts.Select(p => p.body).ToArray();

        public void Dispose() => World.Dispose();
    }

    static PromoSettings Analytics(Sink sink, string token = Token) =>
        new() { analyticsToken = token, analyticsHost = "http://127.0.0.1:5999/", analyticsHandler = sink };

    /// <summary>
    /// The exact body of one progress record; key order and spacing count.
    /// </summary>
    static string Progress(int step) =>
        "{\"token\":\"" + Token + "\",\"device_id\":\"device-1\",\"custom_user_id\":\"\",\"event_name\":\"progress\",\"event_params\":{\"step\":" + step + "}}";

    [Fact]
    public void Start_sends_the_engagement_record_and_steps_post_golden_progress_records()
    {
        using var a = new AnalyticsWorld();
        var bi = BIManager.Instance!;
        bi.LaunchingFirstTime();
        // Part menu n reports step n + 1, so 3 gives step 4; the first launch above is step 0.
        bi.FirstSelectPart(3);
        a.Settle();
        Assert.Equal("{\"token\":\"" + Token + "\",\"device_id\":\"device-1\",\"custom_user_id\":\"\",\"event_name\":\"user_engagement\",\"event_params\":\"\"}",
            a.Bodies[0]);
        Assert.Equal([Progress(0), Progress(4)], a.Bodies.Skip(1).Order(StringComparer.Ordinal)); // posts may finish in any order
        Assert.All(a.Sink.Posts, p => Assert.Equal(("http://127.0.0.1:5999/index.php", "application/json"), (p.url, p.contentType)));
    }

    /// <summary>
    /// Menus 1 to 3 report a step; 0 and 4 lie just outside the range and must add no post.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(4, null)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Part_menus_report_only_the_first_three(int num, int? step)
    {
        using var a = new AnalyticsWorld();
        BIManager.Instance!.FirstSelectPart(num);
        a.Settle();
        Assert.Equal(step is null ? [] : [Progress(step.Value)], a.Bodies.Skip(1));
    }

    /// <summary>
    /// savedCount counts the submissions before this one. From 2 to 7 the step is savedCount + 5: a
    /// saved 2 makes this the third submission and gives step 7. The values 1 and 8 sit just
    /// outside the range.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, 7)]
    [InlineData(7, 12)]
    [InlineData(8, null)]
    public void Submissions_three_to_eight_report_steps_seven_to_twelve(int savedCount, int? step)
    {
        using var a = new AnalyticsWorld(savedCount);
        BIManager.Instance!.SubmitEpisode();
        a.Settle();
        Assert.Equal(step is null ? [] : [Progress(step.Value)], a.Bodies.Skip(1));
    }

    [Fact]
    public void Without_a_token_reports_are_refused_with_the_error_line()
    {
        using var log = new LogCapture();
        using var a = new AnalyticsWorld(token: "");
        BIManager.Instance!.FirstDone();
        a.Settle();
        Assert.Single(a.Bodies); // only the engagement record, which skips the check
        Assert.True(log.Has("Initialize 를 먼저 수행하세요."));
    }

    [Fact]
    public void The_games_start_scene_holds_back_first_play_progress_while_its_network_check_says_offline()
    {
        var sink = new Sink(HttpStatusCode.OK);
        var offline = new Offline();
        using var world = new PlayerWorld(new DateTime(2026, 3, 10, 9, 0, 0), services: s => s.makeReachability = _ => offline,
            provide: g => g.Provide(Analytics(sink)));
        // Confirms that the start scene's manager took the injected verifier, so the refusal below
        // comes from its offline status.
        Assert.Same(offline, IRVManager.Instance!.reachabilityVerifier);
        var outcomes = new List<(bool, string)>();
        OrvAppEvent.ReportProgress(5, (ok, text) => outcomes.Add((ok, text)));
        world.Host.RunFrames(3);
        Assert.Equal([(false, OrvAppEvent.NotReachable)], outcomes);
        // Rules out progress records only; other posts would not fail this test.
        Assert.DoesNotContain(sink.Posts, p => p.body.Contains("\"progress\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Outcomes_reach_the_callback_offline_and_on_http_errors()
    {
        using var a = new AnalyticsWorld(status: HttpStatusCode.InternalServerError);
        var outcomes = new List<(bool, string)>();
        OrvAppEvent.ReportProgress(5, (ok, text) => outcomes.Add((ok, text)));
        a.Settle();
        // Swaps the verifier while the game runs, and the next report must already obey it.
        GameServices.For(a.World.Host.Engine).Provide<IReachabilityVerifier>(new Offline());
        OrvAppEvent.ReportProgress(6, (ok, text) => outcomes.Add((ok, text)));
        a.Settle();
        // An HTTP error reaches the callback as its status number in text, a refusal as the
        // NotReachable message.
        Assert.Equal([(false, "500"), (false, OrvAppEvent.NotReachable)], outcomes);
        // The two posts are the engagement record and step 5.
        Assert.Equal(2, a.Sink.Posts.Count); // nothing sent while offline
    }
}
