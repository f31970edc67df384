/*
 * Tests the stock of checkpoint skips from both ends: spending it through RewardAd in a test
 * level, and refilling it through AdsManager and an advert service. The parts talk through stored
 * integers: a request flag such as "adss_rewardVideo" is raised, a later frame lets AdsManager act
 * on it, and the service's result changes "SkipCheckpoint" and the label. The first class drives
 * this with a fake service whose report the test sends by hand. The second uses DesktopVideoAds in
 * a small world and steps frames until its card has run out.
 */
using Airtime.Engine;
using Airtime.Game.Ads;

namespace Airtime.Game.Tests;

/// <summary>The checkpoint-skip stock: first run, spending, running out, and topping up through a rewarded video.</summary>
public class RewardAdTests
{
    /// <summary>
    /// A test level with its skip controls looked up and pointed at the first checkpoint. Tests
    /// adjust it through the configure callback, which runs while the level is being set up.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public TestLevel Level { get; private set; } = null!;
        public RewardAd Reward = null!;
        public GameObject MsgBox = null!;

        public Stage(Dictionary<string, int>? stored = null, Action<Stage>? configure = null)
        {
            Stage self = this;
            // The new level is not kept from the constructor but from the Configure callback,
            // which assigns it to Level. That callback must therefore run during construction, or
            // the Seconds call below would meet a null.
            new TestLevel(new LevelSetup
            {
                Stored = stored ?? new(),
                Configure = level =>
                {
                    // The level's own skip controls, holding the first gate.
                    self.Level = level;
                    self.Reward = level.World.FindObjectOfType<RewardAd>(includeInactive: true)!;
                    self.Reward.checkpoints = level.Checkpoints[0];
                    self.MsgBox = self.Reward.skipMsgBox!;
                    // The test's own changes come last, so they can replace the held checkpoint or
                    // clear references set just above.
                    configure?.Invoke(self);
                },
            });
            Level.Seconds(1.1f); // the vehicle is spawned and found by the reset
        }

        /// <summary>
        /// The stock is read from the stored value and the label from the screen text, so a test
        /// that compares both notices when one is updated without the other.
        /// </summary>
        public int Skips => Level.Stored("SkipCheckpoint");
        public string Label => Reward.txtSkips!.Text;
        public void Dispose() => Level.Dispose();
    }

    [Theory]
    [InlineData(false, false, 2, 1500)]   // first run
    [InlineData(true, false, 7, 1500)]    // an existing stock is kept
    [InlineData(true, true, 2, 0)]        // wiping resets all progress, the stock to 2
    public void Before_its_first_frame_the_stock_is_created_or_kept_and_shown(bool stocked, bool deleteAll, int skips, int cash)
    {
        // The cash is there to show how far a wipe reaches: with deleteAll it drops to 0, while in
        // the other rows it stays at 1500.
        var stored = new Dictionary<string, int> { ["cash"] = 1500 };
        if (stocked) stored["SkipCheckpoint"] = 7;
        using var stage = new Stage(stored, s => s.Reward.deleteAll = deleteAll);
        Assert.Equal(skips, stage.Skips);
        Assert.Equal(skips.ToString(), stage.Label);
        Assert.Equal(cash, stage.Level.Stored("cash"));
    }

    [Fact]
    public void The_last_skip_passes_the_checkpoint_resets_twice_and_then_the_box_says_none_left()
    {
        using var stage = new Stage(new() { ["SkipCheckpoint"] = 1, ["resetNumber"] = 0 });
        var first = stage.Level.Checkpoints[0];
        // The reset pose is copied before the skip, because the checkpoint it belongs to is
        // destroyed by it.
        var pose = first.ResetPoint!.Position;
        stage.Reward.SkipCheckpoint();
        // One frame passes before the checks, so that the removal of the checkpoint has taken
        // effect when the children are counted: 3 before, 2 after.
        stage.Level.Frames(1);
        Assert.False(first.IsAlive());
        Assert.Equal(2, stage.Level.CheckpointParent.ChildCount);
        Assert.Equal(pose, stage.Level.Reset.resetPoints2!.Position);
        Assert.Equal(2, stage.Level.Stored("resetNumber"));  // the chain's reset and the button's own
        Assert.Equal(0, stage.Skips);
        Assert.Equal("0", stage.Label);
        Assert.False(stage.MsgBox.ActiveSelf);

        // With the stock at 0 the same button opens the message box at once, without a frame in
        // between, and leaves both the stock and the next checkpoint alone.
        stage.Reward.SkipCheckpoint();
        Assert.True(stage.MsgBox.ActiveSelf);
        Assert.Equal(0, stage.Skips);
        Assert.True(stage.Level.Checkpoints[1].IsAlive());
    }

    [Fact]
    public void A_skip_the_chain_declines_still_costs_one()
    {
        using var stage = new Stage(new() { ["SkipCheckpoint"] = 3 }, s =>
        {
            // The third checkpoint is made the final one while two others still stand, so the
            // chain refuses to pass it. The stock still goes from 3 to 2.
            s.Level.Checkpoints[2].isFinalCheckPoint = true;
            s.Reward.checkpoints = s.Level.Checkpoints[2];
        });
        stage.Reward.SkipCheckpoint();
        stage.Level.Frames(1);
        Assert.True(stage.Level.Checkpoints[2].IsAlive()); // the others are still to be passed
        Assert.Equal(2, stage.Skips);
    }

    [Fact]
    public void Without_a_held_checkpoint_the_button_costs_nothing()
    {
        // Both references are cleared: with the parent left in place, the button could still find
        // a checkpoint through the chain.
        using var stage = new Stage(new() { ["SkipCheckpoint"] = 3 }, s => (s.Reward.checkpoints, s.Reward.checkpointParent) = (null, null));
        stage.Reward.SkipCheckpoint();
        Assert.Equal(3, stage.Skips);
        Assert.Equal(3, stage.Level.CheckpointParent.ChildCount);
    }

    [Theory]
    [InlineData(true, 1, 1)]    // follows the chain to the checkpoint ahead
    [InlineData(false, 2, 2)]   // without the chain the driven-past reference is dead: nothing happens
    public void After_driving_through_the_held_checkpoint_a_skip_takes_the_one_ahead(bool knowsChain, int left, int skips)
    {
        using var stage = new Stage(new() { ["SkipCheckpoint"] = 2 }, s =>
        {
            if (!knowsChain) s.Reward.checkpointParent = null;
        });
        // Driving through destroys the first of three checkpoints, leaving 2. If the chain is
        // known, the skip then takes the second: 1 left and the stock goes from 2 to 1. Without it
        // both numbers stay at 2.
        stage.Level.DriveInto(stage.Level.Checkpoints[0], frames: 1);
        stage.Level.Frames(1);
        stage.Reward.SkipCheckpoint();
        stage.Level.Frames(1);
        Assert.Equal(left, stage.Level.CheckpointParent.ChildCount);
        Assert.Equal(skips, stage.Skips);
        Assert.Equal(!knowsChain, stage.Level.Checkpoints[1].IsAlive());
        Assert.True(stage.Level.Checkpoints[2].IsAlive());
    }

    [Fact]
    public void Asking_for_a_video_raises_the_request_and_only_its_finished_report_adds_three()
    {
        // The fake service is put in during setup, before any frame could use another one. It
        // records the placement it was asked for and reports a result when told to.
        var service = new FakeAdService();
        AdsManager ads = null!;
        using var stage = new Stage(new() { ["SkipCheckpoint"] = 0 }, s =>
        {
            ads = s.Level.World.FindObjectOfType<AdsManager>()!;
            ads.adService = service;
        });
        stage.Reward.ShowRewardAds();
        // Pressing the button does no more than raise the stored flag; the service is asked during
        // the next frame. Showing the video grants nothing yet, so the stock is still 0 until the
        // finished report adds 3.
        Assert.Equal(1, stage.Level.Stored("adss_rewardVideo"));
        Assert.Equal("0", stage.Label);
        stage.Level.Frames(1);
        Assert.Equal(new string?[] { "rewardedVideo" }, service.Shown);
        Assert.Equal(0, stage.Skips);
        service.Report(ShowResult.Finished);
        Assert.Equal(3, stage.Skips);
        Assert.Equal("3", stage.Label);
    }
}

/// <summary>The desktop's stand-in service: plain adverts never show, the asked-for bonus card does.</summary>
public class AdsDesktopServiceTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Builds a world with just the advert objects and a stock of 1, one frame in. The caller
    /// disposes the world.
    /// </summary>
    private static (World World, AdsManager Ads) Level()
    {
        var world = new World(new WorldOptions { RethrowHookExceptions = true });
        AdsManager ads;
        // Creation hooks are held back until the block ends, so they find the service, the label
        // and the stored stock already in place.
        using (world.DeferCreationHooks())
        {
            var go = new GameObject("Ads");
            ads = go.AddComponent<AdsManager>();
            go.AddComponent<InterstitialAd>();
            ads.adService = new DesktopVideoAds();
            ads.txtSkips = new GameObject("Skips").AddComponent<Label>();
            world.Settings.SetInt("SkipCheckpoint", 1);
        }
        world.Frame(Dt);
        return (world, ads);
    }

    [Theory]
    [InlineData("adss_pause")]
    [InlineData("adss_gameover")]
    [InlineData("adss_clear")]
    public void Plain_requests_show_one_house_card_and_never_stack_a_second(string flag)
    {
        var (world, _) = Level();
        using var _w = world;
        world.Settings.SetInt(flag, 1);
        world.Frame(Dt); world.Frame(Dt);
        Assert.Equal(0, world.Settings.GetInt(flag));
        Assert.Single(world.FindObjectsOfType<HouseCard>());
        Assert.Null(world.Find("BonusCard"));
        // Asked again while one is up: dropped, not stacked.
        world.Settings.SetInt("adss_pause", 1);
        world.Frame(Dt); world.Frame(Dt);
        Assert.Single(world.FindObjectsOfType<HouseCard>());
        // The dropped request is also cleared from the settings; a flag left at 1 would bring up
        // another card once this one had gone.
        Assert.Equal(0, world.Settings.GetInt("adss_pause"));
    }

    [Fact]
    public void The_menu_placement_is_never_ready_and_switched_off_cards_are_not_either()
    {
        var (world, _) = Level();
        using var _w = world;
        var service = new DesktopVideoAds();
        // Without a placement the answer is no; with the video placement it is yes until the
        // stored switch turns cards off.
        Assert.False(service.IsReady());
        Assert.True(service.IsReady(DesktopVideoAds.VideoPlacement));
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        Assert.False(service.IsReady(DesktopVideoAds.VideoPlacement));
        ShowResult? result = null;
        service.Show(DesktopVideoAds.VideoPlacement, r => result = r);
        // A refused Show still calls back, and does so before it returns, so a caller waiting for
        // the result is not left hanging.
        Assert.Equal(ShowResult.Failed, result);
        Assert.Empty(world.FindObjectsOfType<HouseCard>());
    }

    [Theory]
    [InlineData(0.001f, false, 4)]   // the card counts real time even under a crawling pause
    [InlineData(1f, true, 1)]        // closed early: nothing granted
    public void The_rewarded_card_runs_three_real_seconds_then_grants_unless_closed(float timeScale, bool close, int skips)
    {
        var (world, ads) = Level();
        using var _w = world;
        world.Time.TimeScale = timeScale;
        world.Settings.SetInt("adss_rewardVideo", 1);
        world.Frame(Dt); world.Frame(Dt);
        var card = world.Find("BonusCard");
        Assert.NotNull(card);
        Assert.Contains(world.FindObjectsOfType<Label>(), l => l.Text == "+3 checkpoint skips");
        if (close) world.FindObjectOfType<BonusCard>()!.Close();
        // Runs the card's length in frames plus 5 spare ones: at three seconds that is 150 + 5 =
        // 155 frames of 0.02 s. At a time scale of 0.001 this is about 0.003 s of game time, so a
        // card counting scaled time would still be up.
        for (int i = 0; i < (int)(BonusCard.Seconds / Dt) + 5; i++) world.Frame(Dt);
        Assert.Null(world.Find("BonusCard"));
        // The finished card adds 3 to the stock of 1, giving 4. A closed one leaves it at 1 and
        // does not touch the label.
        Assert.Equal(skips, world.Settings.GetInt("SkipCheckpoint"));
        Assert.Equal(close ? "" : "4", ads.txtSkips!.Text);
    }
}
