/*
 * Drives the real menu in MenuFixture's headless world and checks where it ends up: menu state,
 * stored settings, active scene and visible panels. Scripted tests pass RunScript lines of a frame
 * number and an action, run a fixed number of frames, then assert. Each RunScript call puts a new
 * host on the same world, so frame numbers start again while the menu stays where the last script
 * left it. Other tests call the menu's methods directly, for paths the scripts do not cover. Every
 * test builds its own fixture, so no settings carry over between them.
 */
using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests;

/// <summary>The menu driven the way a player drives it: clicks by object name and the keyboard.</summary>
public class MenuFlowTests
{
    [Fact]
    public void ScriptedClicksFromAnEmptyStoreReachTheFirstLevel()
    {
        using var f = new MenuFixture();
        f.RunScript("""
            10 click BtnPlay
            20 click BtnMode0
            30 click BtnGarageNext
            40 click BtnLevel1
            50 click BtnStart
            """, 70);
        Assert.Equal(LevelDirectory.Shipped.BuildIndexOf(0, 0), f.World.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(0, f.Settings.GetInt("GameType"));
        Assert.Equal(0, f.Settings.GetInt("PlayerRef"));
        Assert.Equal(LevelDirectory.Shipped.BuildIndexOf(0, 0), f.Settings.GetInt("LevelIndex"));
        // The right end state alone could hide a click that found no target, so the log's last 100
        // lines are searched for that message too.
        Assert.DoesNotContain(f.World.Log.Tail(100), l => l.ToString().Contains("no visible element"));
    }

    [Fact]
    public void LockedLevelCannotBeClickedOrFocused()
    {
        using var f = new MenuFixture();
        // The carousel is moved on to the second level first, so the click on BtnLevel2 is aimed
        // at the entry on show and is refused for its lock, not for being off screen.
        f.RunScript("5 click BtnPlay\n15 click BtnMode0\n25 click BtnGarageNext\n35 click BtnLevelNext\n45 click BtnLevel2", 60);
        Assert.Equal(0, f.Menu.selectedLevel);
        var nav = f.World.FindObjectOfType<MenuNavigator>()!;
        Assert.DoesNotContain(nav.Candidates(), c => c.Button.Name == "BtnLevel2");
        // Finding the back arrow among the candidates shows that the list is filled, so the
        // absence of BtnLevel2 above means something.
        Assert.Contains(nav.Candidates(), c => c.Button.Name == "BtnLevelPrev");
    }

    /// <summary>
    /// On the main screen the first Down only shows the focus ring, so two Downs move one button
    /// along and Enter then opens the garage. The stick rows return the axis to 0 between pushes so
    /// that each push counts as its own step, like two taps of the direction pad.
    /// </summary>
    [Theory]
    [InlineData("tap Enter", MenuScript.MenuState.ModeSelection)]
    [InlineData("tap Down|tap Down|tap Enter", MenuScript.MenuState.Garage)]
    [InlineData("tap Enter|tap Enter|tap Enter", MenuScript.MenuState.LevelSelection)]
    [InlineData("tap Enter|tap Escape", MenuScript.MenuState.Main)]
    [InlineData("tap Enter|tap Enter|tap Escape", MenuScript.MenuState.ModeSelection)]
    [InlineData("tap Enter|tap Right|tap Right|tap Enter", MenuScript.MenuState.Garage)]
    // the pad: direction pad or stick to move, A to press, B to go back
    [InlineData("tap PadA", MenuScript.MenuState.ModeSelection)]
    [InlineData("tap PadDown|tap PadDown|tap PadA", MenuScript.MenuState.Garage)]
    [InlineData("tap PadA|tap PadA|tap PadA", MenuScript.MenuState.LevelSelection)]
    [InlineData("tap PadA|tap PadA|tap PadB", MenuScript.MenuState.ModeSelection)]
    [InlineData("axis LeftY 1|axis LeftY 0|axis LeftY 1|axis LeftY 0|tap PadA", MenuScript.MenuState.Garage)]
    public void KeyboardAndPadMoveChooseAndGoBack(string keys, MenuScript.MenuState expected)
    {
        using var f = new MenuFixture();
        // Key k, counted from 0, lands on frame 10 + 10k: "tap Enter|tap Escape" becomes "10 tap
        // Enter" and "20 tap Escape". The run length below then leaves 20 frames after the last
        // key, here 40 in all.
        var lines = keys.Split('|').Select((k, i) => $"{10 + i * 10} {k}");
        f.RunScript(string.Join('\n', lines), 20 + keys.Split('|').Length * 10);
        Assert.Equal(expected, f.Menu.menuState);
    }

    [Fact]
    public void ArrowsWalkTheModeCardsAndEnterPicksTheFocusedOne()
    {
        using var f = new MenuFixture();
        // The first Enter leaves the ring on the first mode card, so both Rights move it: from
        // card 0 to card 2, the motorbikes.
        f.RunScript("10 tap Enter\n20 tap Right\n30 tap Right\n40 tap Enter", 50);
        Assert.Equal(MenuScript.MenuState.Garage, f.Menu.menuState);
        Assert.Equal(2, f.Menu.ModeIndex);
        Assert.Equal(MenuScript.VehicleType.Bike, f.Menu.vehicleTypel);
    }

    [Fact]
    public void EscapeClosesTheTopmostDialogFirst()
    {
        using var f = new MenuFixture();
        // Going on from the garage with the unowned second vehicle opens the buy message. The
        // Escape at 45 may close only that; the next script's Escape, on the same menu, then
        // leaves the garage.
        f.RunScript("5 click BtnPlay\n15 click BtnMode0\n25 click BtnVehicleNext\n35 click BtnGarageNext\n45 tap Escape", 55);
        Assert.False(f.Menu.BuyMsg!.ActiveSelf);
        Assert.Equal(MenuScript.MenuState.Garage, f.Menu.menuState);
        f.RunScript("5 tap Escape", 10);
        Assert.Equal(MenuScript.MenuState.ModeSelection, f.Menu.menuState);
    }

    [Fact]
    public void StoreAndSettingsOpenFromTheMainScreenAndCloseWithEscape()
    {
        using var f = new MenuFixture();
        f.RunScript("5 click BtnStore", 10);
        Assert.True(f.Visible("Store"));
        Assert.Equal("Street Bat", f.Get<Label>("TxtWeaponName").Text);
        f.RunScript("5 tap Escape", 10);
        Assert.False(f.Visible("Store"));
        f.RunScript("5 click BtnSettings\n15 click BtnQuality1\n25 click BtnFps60\n35 tap Escape", 45);
        Assert.False(f.Visible("SettingsPanel"));
        Assert.Equal(1, f.Settings.GetInt("GraphicSettingVal"));
        // Fps stores the number of the choice, not the rate: the 60 button stores 2.
        Assert.Equal(2, f.Settings.GetInt("Fps"));
        // The quality must be applied to the running world as well as stored.
        Assert.Equal(1, f.World.Graphics.Quality.CurrentLevel);
    }

    [Fact]
    public void TheSettingsSwitchHouseCardsOffAndOnAndTheMenuNeverShowsOne()
    {
        using var f = new MenuFixture();
        var on = f.Get<Image>(Ads.HouseCardSetting.OnButtonName);
        var off = f.Get<Image>(Ads.HouseCardSetting.OffButtonName);
        f.RunScript($"5 click BtnSettings\n10 click BtnTabScreen\n15 click {Ads.HouseCardSetting.OffButtonName}", 20);
        Assert.Equal(1, f.Settings.GetInt(StoredKeys.HouseCardsOff));
        Assert.NotEqual(on.Color, off.Color);
        // Taken while "off" is the active choice, so this is the highlight colour. After switching
        // back, the "on" button must wear the same one.
        var offColour = off.Color;
        f.RunScript($"5 click {Ads.HouseCardSetting.OnButtonName}\n15 tap Escape", 20);
        Assert.Equal(0, f.Settings.GetInt(StoredKeys.HouseCardsOff));
        Assert.Equal(offColour, on.Color);
        Assert.False(Ads.HouseCard.IsOpen(f.World));
    }

    [Fact]
    public void NoButtonLeadsNowhere_TheGameHasNoPagesToLinkTo()
    {
        using var f = new MenuFixture();
        // The search includes inactive objects, so a button that was merely hidden would fail this
        // too.
        Assert.Null(f.World.FindIncludingInactive("BtnMoreGames"));
        Assert.Null(f.World.FindIncludingInactive("BtnRateUs"));
    }

    [Theory]
    [InlineData("5 click BtnExit|15 click BtnQuitNo", false)]
    [InlineData("5 click BtnExit|15 tap Escape", false)]
    [InlineData("5 click BtnExit|15 tap Enter", false)]      // a stray Enter stays
    [InlineData("5 click BtnExit|15 click BtnQuitYes", true)]
    // by keys to EXIT (the first arrow shows the ring), then the pad to QUIT
    [InlineData("5 tap Down|7 tap Down|9 tap Down|11 tap Down|13 tap Down|15 tap Enter|25 tap PadLeft|30 tap PadA", true)]
    public void ExitAsksFirst(string script, bool quits)
    {
        using var f = new MenuFixture();
        // These rows carry their own frame numbers; the bars only stand for line breaks. The
        // latest action falls on frame 30, ten before the run ends.
        f.RunScript(script.Replace('|', '\n'), 40);
        Assert.Equal(quits, f.World.Application.QuitRequested);
        // Visible throws when no object has the name, so this also requires the dialog to exist,
        // hidden, after the player stays.
        if (!quits) Assert.False(f.Visible(QuitDialog.RootName));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void OnlyWebLinksAreOpened(string url)
    {
        using var f = new MenuFixture();
        f.Menu.openMoreLink(url);
        f.Menu.Rateus(url);
        // One check serves both calls, since a link opened by either would be recorded here.
        Assert.Null(f.World.Application.LastOpenedUrl);
    }

    [Fact]
    public void EveryScreenShowsOnlyItsOwnPanels()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        var panels = new[] { m.uIMain!, m.uIGarage!, m.ModeSelection!, m.bgPanel! };
        // Checks all four panels both ways: those passed must be active and the rest inactive. The
        // frame comes first so that changes the menu makes in its update are counted. The calls
        // below build on one another, so their order matters.
        void Expect(params GameObject[] shown)
        {
            f.Frame();
            foreach (var p in panels) Assert.Equal(shown.Contains(p), p.ActiveSelf);
        }
        Expect(m.uIMain!);
        m.callModeSelection(); Expect(m.ModeSelection!);
        m.callModeIndex(1); Expect(m.uIGarage!);
        m.callLevelSelection(); Expect(m.bgPanel!);
        // The per-mode level lists are not among the four panels, so the one for mode 1, chosen
        // above, is checked by itself here and again after the return to the garage.
        Assert.True(m.uILevelSelection[1]!.ActiveSelf);
        m.callGarage(); Expect(m.uIGarage!);
        Assert.False(m.uILevelSelection[1]!.ActiveSelf);
        // Mode 3 is free roam, which has no level screen: asking for one leaves the garage up.
        m.callModeIndex2(3); m.callLevelSelection(); Expect(m.uIGarage!);
        m.callMain(); Expect(m.uIMain!);
    }
}
