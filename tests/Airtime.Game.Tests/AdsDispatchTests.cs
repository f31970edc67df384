/*
 * Tests how adverts are requested and served. A request is an integer setting under an adss_ key
 * set to 1: button scripts raise it, and AdsManager looks at the keys each frame, clears the ones
 * it serves and passes them to the video service or an interstitial. The first frame of an
 * AdsManager clears old requests, so tests run one frame before raising their own. FakeAdService
 * records what was shown and holds each callback until the test reports a result. The menu tests
 * cover menu_ads, which shows an advert without a request and keeps static state, so they run
 * apart from other tests and set that state themselves.
 */
using Airtime.Engine;
using Airtime.Game.Ads;

namespace Airtime.Game.Tests;

/// <summary>A video-ad service the tests drive: readiness per placement, and results handed back by hand.</summary>
public sealed class FakeAdService : IVideoAdService
{
    public bool Supported = true;
    /// <summary>
    /// One answer for every placement, since IsReady ignores its argument; tests flip it between
    /// frames.
    /// </summary>
    public bool Ready = true;
    /// <summary>
    /// Holds the last game id passed in, and null means not started. A test can set it back to null
    /// to find out whether a second start happens.
    /// </summary>
    public string? Initialized;
    /// <summary>
    /// Placements in the order they were asked for; a null entry is a request for the default
    /// placement.
    /// </summary>
    public List<string?> Shown { get; } = new();
    public List<Action<ShowResult>> Pending { get; } = new();

    public bool IsSupported => Supported;
    public bool IsInitialized => Initialized is not null;
    public void Initialize(string gameId) => Initialized = gameId;
    public bool IsReady(string? placement = null) => Ready;
    /// <summary>
    /// Only queues the callback, so a test can check the state between showing an advert and its
    /// result.
    /// </summary>
    public void Show(string? placement, Action<ShowResult> onResult) { Shown.Add(placement); Pending.Add(onResult); }
    /// <summary>
    /// Answers the oldest advert first and removes its callback before calling it, so an advert
    /// shown from inside the callback joins the end of the queue. Throws when nothing is pending,
    /// which also proves to a test that an advert was shown.
    /// </summary>
    public void Report(ShowResult result) { var cb = Pending[0]; Pending.RemoveAt(0); cb(result); }
}

/// <summary>An interstitial that has an advert loaded.</summary>
public sealed class LoadedInterstitial : InterstitialAd
{
    /// <summary>
    /// Stands for the loaded case; the tests use the plain InterstitialAd for the case with nothing
    /// to show.
    /// </summary>
    protected override bool LoadAdvert() => true;
}

/// <summary>Request flags in the stored settings, the two dispatchers, and the button front-ends.</summary>
public class AdsDispatchTests
{
    private const float Dt = 0.02f;

    private sealed class Rig : IDisposable
    {
        public readonly World World;
        public readonly MemoryLogSink Log = new();
        public readonly FakeAdService Service = new();
        public AdsManager Ads = null!;
        public InterstitialAd? Inter;

        /// <summary>
        /// The configure action runs while creation hooks are held back, so stored settings and
        /// component fields are in place before any hook reads them. Exceptions from hooks are
        /// rethrown, so a failure inside a behaviour fails the test instead of only being logged.
        /// </summary>
        public Rig(bool interstitial = false, bool loaded = false, Action<Rig>? configure = null)
        {
            var log = new DiagnosticLog();
            log.AddSink(Log);
            World = new World(new WorldOptions { Log = log, RethrowHookExceptions = true });
            using (World.DeferCreationHooks())
            {
                var go = new GameObject("Ads");
                Ads = go.AddComponent<AdsManager>();
                Ads.adService = Service;
                Ads.txtSkips = new GameObject("Skips").AddComponent<Label>();
                // Placed on the same object as the AdsManager, which has to find it there, as no
                // test assigns it.
                if (interstitial) Inter = loaded ? go.AddComponent<LoadedInterstitial>() : go.AddComponent<InterstitialAd>();
                configure?.Invoke(this);
            }
        }

        public StoredSettings S => World.Settings;
        public void Frame() => World.Frame(Dt);
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void First_frame_clears_stale_requests_so_leftovers_are_never_shown()
    {
        using var rig = new Rig(configure: r =>
        {
            // Written before the first frame, like requests left in the stored settings by an
            // earlier run.
            foreach (var f in new[] { "adss_gameover", "adss_pause", "adss_clear", "adss_rewardVideo" }) r.S.SetInt(f, 1);
        });
        rig.Frame();
        Assert.Empty(rig.Service.Shown);
        foreach (var f in new[] { "adss_gameover", "adss_pause", "adss_clear", "adss_rewardVideo" }) Assert.Equal(0, rig.S.GetInt(f));
    }

    [Fact]
    public void Pending_flags_are_all_served_in_one_frame_in_fixed_order_and_each_only_once()
    {
        using var rig = new Rig(configure: r =>
        {
            // Never requested below, so an extra entry in the shown list would reveal a slot
            // served without its flag.
            r.Ads.gameOverAd = AdsManager.AdCompany.QueloVideo;
            r.Ads.levelClearAd = AdsManager.AdCompany.AdmobInter;
            r.Ads.pauseAd = AdsManager.AdCompany.QueloVideo;
            r.Ads.rewardVideo = AdsManager.AdCompany.QueloRewardVideo;
        });
        rig.Frame();
        // The reward is raised first but expected last, so the order comes from the dispatcher and
        // not from the order of the requests.
        rig.S.SetInt("adss_rewardVideo", 1);
        rig.S.SetInt("adss_pause", 1);
        rig.S.SetInt("adss_pause", 1); // asked twice before the dispatcher looked: one advert
        rig.S.SetInt("adss_clear", 1);
        rig.Frame();
        // Three requests give three entries: pause and level clear both arrive as "video", so the
        // AdmobInter kind also goes to the video service when that is ready. The list therefore
        // fixes the reward's place but cannot tell pause from clear.
        Assert.Equal(new string?[] { "video", "video", "rewardedVideo" }, rig.Service.Shown);
        Assert.Equal(0, rig.S.GetInt("adss_pause"));
        Assert.Equal(0, rig.S.GetInt("adss_rewardVideo"));
        rig.Frame();
        Assert.Equal(3, rig.Service.Shown.Count);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_flag_other_than_one_is_no_request_and_is_left_alone(int value)
    {
        using var rig = new Rig();
        rig.Frame();
        // Only the exact value 1 is a request; 2 and -1 check both sides against a looser test
        // such as non-zero.
        rig.S.SetInt("adss_gameover", value);
        rig.Frame();
        Assert.Empty(rig.Service.Shown);
        Assert.Equal(value, rig.S.GetInt("adss_gameover"));
    }

    [Theory]
    [InlineData(AdsManager.AdCompany.QueloVideo, true, 1)]      // nothing ready: the loaded interstitial stands in
    [InlineData(AdsManager.AdCompany.QueloVideo, false, 0)]     // nothing loaded either: nothing at all
    [InlineData(AdsManager.AdCompany.AdmobInter, true, 0)]      // no fallback for this kind
    [InlineData(AdsManager.AdCompany.QueloRewardVideo, true, 0)]
    public void Nothing_ready_drops_the_request_with_the_interstitial_as_the_only_fallback(AdsManager.AdCompany kind, bool loaded, int interstitials)
    {
        using var rig = new Rig(interstitial: true, loaded: loaded, configure: r => { r.Ads.pauseAd = kind; r.Service.Ready = false; });
        rig.Frame();
        // Checks that the manager found the interstitial, otherwise the rows expecting 0 would
        // pass for the wrong reason.
        Assert.Same(rig.Inter, rig.Ads.interstitialAdScene);
        rig.S.SetInt("adss_pause", 1);
        rig.Frame();
        // The flag is cleared even when no advert could be shown, so a request does not wait for
        // one to become ready.
        Assert.Equal(0, rig.S.GetInt("adss_pause"));
        Assert.Empty(rig.Service.Shown);
        Assert.Equal(interstitials, rig.Inter!.shown);
        // Calls the dispatcher's method directly, without a flag. In the first row the count must
        // stay at 1 rather than rise to 2.
        rig.Ads.showAds(kind); // the interstitial is used up once shown
        Assert.Equal(interstitials, rig.Inter.shown);
    }

    [Fact]
    public void An_unknown_ad_kind_logs_Error()
    {
        using var rig = new Rig();
        rig.Frame();
        // A cast lets a value outside the named kinds through; it must end in a log line, not in
        // an exception or an advert.
        rig.Ads.showAds((AdsManager.AdCompany)7);
        Assert.Contains("Error", rig.Log.Texts);
        Assert.Empty(rig.Service.Shown);
    }

    [Theory]
    [InlineData(ShowResult.Finished, 8, "8")]
    [InlineData(ShowResult.Skipped, 5, "")]
    [InlineData(ShowResult.Failed, 5, "")]
    public void Only_a_finished_rewarded_video_grants_three_skips_and_only_once_it_reports(ShowResult result, int skips, string label)
    {
        using var rig = new Rig(configure: r => r.S.SetInt("SkipCheckpoint", 5));
        rig.Frame();
        rig.S.SetInt("adss_rewardVideo", 1);
        rig.Frame();
        // The advert has been shown but has not reported, so the count must still be 5. A finished
        // result then makes it 5 + 3 = 8 and writes the label; the other results leave both
        // untouched.
        Assert.Equal(5, rig.S.GetInt("SkipCheckpoint"));
        rig.Service.Report(result);
        Assert.Equal(skips, rig.S.GetInt("SkipCheckpoint"));
        Assert.Equal(label, rig.Ads.txtSkips!.Text);
    }

    [Fact]
    public void Plain_video_results_are_ignored_and_showQuelo_raises_a_pause_request()
    {
        using var rig = new Rig(configure: r => r.S.SetInt("SkipCheckpoint", 1));
        rig.Frame();
        rig.Ads.showQuelo();
        Assert.Equal(1, rig.S.GetInt("adss_pause"));
        rig.Frame();
        // The same result that earns skips for a rewarded video must leave the count at 1 here.
        rig.Service.Report(ShowResult.Finished);
        Assert.Equal(1, rig.S.GetInt("SkipCheckpoint"));
    }

    [Theory]
    [InlineData("pauseAd", "adss_pause")]
    [InlineData("levelClear", "adss_clear")]
    [InlineData("gameOver", "adss_gameover")]
    [InlineData("rewardVideo", "adss_rewardVideo")]
    public void The_ads_controller_buttons_raise_their_flag(string button, string flag)
    {
        using var world = new World();
        var c = new GameObject("c").AddComponent<adsController>();
        // Finds the public method by its name, so renaming a button method breaks the test only
        // when it runs, with a null reference.
        typeof(adsController).GetMethod(button)!.Invoke(c, null);
        Assert.Equal(1, world.Settings.GetInt(flag));
        // Also proves that the button wrote no other setting.
        Assert.Single(world.Settings.Keys);
    }

    [Fact]
    public void The_test_screen_clears_all_six_flags_at_start_and_its_buttons_raise_one_each()
    {
        // Scene 1 carries a marker object, so the test can tell that NextScene really loaded it.
        var list = new BuildList().Add("Test", _ => new GameObject("t")).Add("Shared", _ => new GameObject("SharedMarker"));
        using var world = new World(new WorldOptions { BuildList = list, RethrowHookExceptions = true });
        world.Scenes.LoadScene(0);
        // Raised before the tester exists, so the zeros after the first frame can only come from
        // its start.
        foreach (var f in AdTestingScript.Flags) world.Settings.SetInt(f, 1);
        var t = new GameObject("tester").AddComponent<AdTestingScript>();
        world.Frame(Dt);
        foreach (var f in AdTestingScript.Flags) Assert.Equal(0, world.Settings.GetInt(f));

        t.Quelo(); t.QueloReward(); t.Chartboost(); t.Admob(); t.HeyzapInter(); t.HeyzapVideo();
        foreach (var f in AdTestingScript.Flags) Assert.Equal(1, world.Settings.GetInt(f));
        // Nothing consumes the two Heyzap flags, even with a dispatcher running.
        var ads = new GameObject("Ads").AddComponent<AdsManager>();
        ads.adService = new FakeAdService();
        // The first frame is the manager's clearing of old requests and the second is a normal
        // dispatch; the two Heyzap flags must survive both.
        world.Frame(Dt); world.Frame(Dt);
        Assert.Equal(1, world.Settings.GetInt("adss_HeyzapInter"));
        // The key is spelled this way in the settings, and GetInt would look up a different entry
        // under any other spelling.
        Assert.Equal(1, world.Settings.GetInt("adss_HeyzapVedio"));

        t.NextScene();
        Assert.Equal(1, world.Scenes.ActiveScene!.BuildIndex);
        Assert.NotNull(world.Find("SharedMarker"));
    }
}

// The menu dispatcher's shown-once flag and service owner are shared by every menu: run these alone.
[CollectionDefinition("menu ads", DisableParallelization = true)]
public sealed class MenuAdsCollection;

/// <summary>The menu dispatcher: identifiers, one-time service start, one advert per start.</summary>
[Collection("menu ads")]
public class MenuAdsTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Builds the menu object with its fields set before its hooks run, and hands the world to the
    /// caller, who must dispose it. It does not reset menu_ads.instance, so a test that expects the
    /// service to start sets that to null before the first frame.
    /// </summary>
    private static (World World, menu_ads Menu, FakeAdService Service) Menu(Action<menu_ads>? configure = null, bool withAdsManager = false)
    {
        var world = new World(new WorldOptions { RethrowHookExceptions = true });
        var service = new FakeAdService();
        menu_ads menu;
        using (world.DeferCreationHooks())
        {
            var go = new GameObject("MenuAds");
            menu = go.AddComponent<menu_ads>();
            menu.adService = service;
            // Long enough to be accepted as an id, so the service starts unless a test overrides
            // it.
            menu.QueloAdsId = "1234567";
            if (withAdsManager) go.AddComponent<AdsManager>().adService = service;
            configure?.Invoke(menu);
        }
        return (world, menu, service);
    }

    [Fact]
    public void Start_stores_the_identifiers_initialises_and_clears_three_flags_but_not_the_reward_request()
    {
        var (world, _, service) = Menu(m => { m.AdmobInterstitial = "inter-id"; m.AdmobBanner = "banner-id"; });
        using var _w = world;
        foreach (var f in new[] { "adss_gameover", "adss_pause", "adss_clear", "adss_rewardVideo" }) world.Settings.SetInt(f, 1);
        // An instance left by another test could stop the service from being started, which is
        // what this test checks.
        menu_ads.instance = null;
        world.Frame(Dt);
        Assert.Equal("inter-id", world.Settings.GetString("Inter"));
        Assert.Equal("banner-id", world.Settings.GetString("Banner"));
        Assert.Equal("1234567", service.Initialized);
        Assert.Equal(0, world.Settings.GetInt("adss_pause"));
        Assert.Equal(0, world.Settings.GetInt("adss_gameover"));
        Assert.Equal(0, world.Settings.GetInt("adss_clear"));
        // The reward request is the one flag the menu's start leaves standing.
        Assert.Equal(1, world.Settings.GetInt("adss_rewardVideo"));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("1234", true)]
    [InlineData("12345", false)]
    public void The_service_is_not_started_with_a_short_id_or_on_a_platform_without_it(string id, bool supported)
    {
        var (world, _, service) = Menu(m => m.QueloAdsId = id);
        using var _w = world;
        // Set after building but before the first frame, which is when the menu tries to start the
        // service.
        service.Supported = supported;
        menu_ads.instance = null;
        world.Frame(Dt);
        Assert.Null(service.Initialized);
    }

    [Fact]
    public void The_menu_shows_one_advert_in_the_first_frame_one_is_ready()
    {
        var (world, _, service) = Menu();
        using var _w = world;
        service.Ready = false;
        // Unlike a request to AdsManager, the menu's advert is not dropped when nothing is ready:
        // it is tried again in later frames.
        world.Frame(Dt); world.Frame(Dt);
        Assert.Empty(service.Shown);
        Assert.False(menu_ads.displayedOnce);
        service.Ready = true;
        world.Frame(Dt); world.Frame(Dt);
        // A single entry after two ready frames shows that the advert is not repeated; null means
        // the default placement was asked for.
        Assert.Equal(new string?[] { null }, service.Shown);
        Assert.True(menu_ads.displayedOnce);
    }

    [Fact]
    public void With_none_the_menu_never_shows_an_advert_but_still_starts_the_service()
    {
        var (world, _, service) = Menu(m => m.menuAd = menu_ads.AdCompany.none);
        using var _w = world;
        menu_ads.instance = null;
        // The service is ready throughout, so only the none setting keeps the list empty.
        for (int i = 0; i < 5; i++) world.Frame(Dt);
        Assert.Empty(service.Shown);
        Assert.NotNull(service.Initialized);
    }

    [Fact]
    public void A_live_dispatcher_on_the_same_object_stops_later_starts_from_initialising_again()
    {
        var (world, menu, service) = Menu(withAdsManager: true);
        using var _w = world;
        menu_ads.instance = null;
        world.Frame(Dt);
        // The static instance points to the AdsManager beside the menu, not to the menu itself, so
        // that component is what marks the service as already started.
        Assert.Same(menu.GetComponent<AdsManager>(), menu_ads.instance);
        // Forget the first start, so that a second one would be visible. The first object stays
        // alive in the same world, and the new menu has a valid id of its own.
        service.Initialized = null;
        var again = new GameObject("MenuAds2").AddComponent<menu_ads>();
        again.adService = service;
        again.QueloAdsId = "7654321";
        world.Frame(Dt);
        Assert.Null(service.Initialized);
    }

    [Fact]
    public void An_unknown_menu_ad_kind_logs_Error_every_frame()
    {
        var log = new MemoryLogSink();
        var (world, _, _) = Menu(m => m.menuAd = (menu_ads.AdCompany)9);
        using var _w = world;
        // Added before the first frame, so all three frames are counted: one line each, with no
        // limit on repeats.
        world.Log.AddSink(log);
        world.Frame(Dt); world.Frame(Dt); world.Frame(Dt);
        Assert.Equal(3, log.Texts.Count(t => t == "Error"));
    }
}
