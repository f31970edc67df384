/*
 * Checks how code outside the interface reaches it: a world gains its UiSystem with the first
 * canvas, an input script clicks a button by object name, and reports list the labels on view. The
 * two script tests go through a GameHost, which runs the script against the world for a few
 * frames; the others query world.Ui directly. A canvas has to exist before world.Ui is used,
 * because until then it is null.
 */
using System.Numerics;
using System.Text.Json;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

/// <summary>What scripts and reports see of the user interface: clicks by object name and the visible labels.</summary>
public sealed class UiQueryTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_world_gets_its_user_interface_with_the_first_canvas()
    {
        Assert.Null(world.Ui);
        Ui.CreateCanvas("Canvas");
        Assert.IsType<UiSystem>(world.Ui);
        Assert.Single(world.InputSystems);
        Ui.CreateCanvas("Second");
        // The second canvas joins the existing UiSystem. A second entry here would mean that the
        // pointer is handled twice per frame.
        Assert.Single(world.InputSystems);
    }

    [Fact]
    public void Script_click_by_name_presses_the_button_through_the_host()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var status = Ui.Label(canvas.Transform, "Status", "Waiting", Anchor.Top, new Vector2(0, -40), new Vector2(400, 60));
        var go = Ui.Button(canvas.Transform, "Go", "Go", Anchor.BottomRight, new Vector2(-40, 40), new Vector2(180, 64), Color.Blue);
        // Only this button has a listener, so if the hidden one were clicked instead, the status
        // would stay at "Waiting".
        go.OnClick.AddListener(() => status.Text = "Clicked");
        // A decoy of the same name on a hidden panel must not be the one clicked.
        var hidden = Ui.Group(canvas.Transform, "Hidden");
        Ui.Button(hidden.Transform, "Go", "Go", Anchor.TopLeft, Vector2.Zero, new Vector2(50, 50), Color.Red);
        hidden.SetActive(false);

        using var host = new GameHost(world, script: InputScript.Parse("2 click Go\n"), fixedDeltaTime: 1f / 60f);
        host.Run(5);

        Assert.Equal("Clicked", status.Text);
        using var report = JsonDocument.Parse(host.BuildReport());
        // The label list holds the text as it is after the run, and it includes the caption of the
        // button as well as the separate status label.
        var labels = report.RootElement.GetProperty("labels").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("Clicked", labels);
        Assert.Contains("Go", labels);
    }

    [Fact]
    public void Script_click_on_a_missing_name_is_logged_and_clicks_nothing()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        int clicks = 0;
        Ui.Button(canvas.Transform, "Go", "Go", Anchor.Center, Vector2.Zero, new Vector2(180, 64), Color.Blue).OnClick.AddListener(() => clicks++);
        using var host = new GameHost(world, script: InputScript.Parse("1 click Stop\n"), fixedDeltaTime: 1f / 60f);
        host.Run(3);
        Assert.Equal(0, clicks);
        // A name that matches no object does not stop the run. It leaves an entry naming the
        // missing object, and the one real button keeps its count of zero.
        Assert.Contains(world.Log.Tail(20), l => l.ToString().Contains("Stop"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void Screen_centre_of_an_element_is_where_it_is_drawn(int w, int h)
    {
        world.Application.ScreenWidth = w;
        world.Application.ScreenHeight = h;
        var canvas = Ui.CreateCanvas("Canvas");
        var b = Ui.Button(canvas.Transform, "Corner", "", Anchor.TopLeft, new Vector2(20, -20), new Vector2(100, 50), Color.Blue);
        Assert.True(world.Ui!.TryGetScreenCenter(world, "Corner", out var c));
        Assert.Equal(b.GetComponent<RectTransform>()!.ScreenCenter, c);
        float s = canvas.ScaleFactor(w, h);
        // In reference units the centre is 20 + 50 = 70 from the left and 20 + 25 = 45 from the
        // top. At 1920x1080 the scale of 1.5 makes that 105 and 67.5 px; at 800x800 the width
        // decides, with 800 / 1280 = 0.625.
        Assert.Equal(70 * s, c.X, 2);
        Assert.Equal(45 * s, c.Y, 2);
        Assert.False(world.Ui.TryGetScreenCenter(world, "Nobody", out _));
    }

    [Fact]
    public void Visible_labels_leave_out_hidden_empty_transparent_and_masked_away_ones()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        // Created second but with a lower sort order, so its label has to come first in the
        // result.
        var back = Ui.CreateCanvas("Back", sortOrder: -1);
        Ui.Label(canvas.Transform, "Title", "Airtime", Anchor.Top, Vector2.Zero, new Vector2(300, 60));
        Ui.Label(back.Transform, "Behind", "drawn first", Anchor.Center, Vector2.Zero, new Vector2(300, 60));
        Ui.Label(canvas.Transform, "Blank", "", Anchor.Center, Vector2.Zero, new Vector2(300, 60));
        Ui.Label(canvas.Transform, "Ghost", "ghost", Anchor.Center, Vector2.Zero, new Vector2(300, 60), color: Color.Clear);
        Ui.Label(canvas.Transform, "Off", "off screen", Anchor.Center, new Vector2(5000, 0), new Vector2(300, 60));
        var panel = Ui.Group(canvas.Transform, "Pause");
        Ui.Label(panel.Transform, "Paused", "Paused", Anchor.Center, Vector2.Zero, new Vector2(300, 60));
        panel.SetActive(false);
        var window = Ui.MaskedPanel(canvas.Transform, "Window", Anchor.Center, Vector2.Zero, new Vector2(100, 100), Color.Gray);
        Ui.Label(window.Transform, "Inside", "inside", Anchor.Center, Vector2.Zero, new Vector2(80, 40));
        // The label covers 360 to 440 units right of the window's centre, while the window ends at
        // 50, so the mask removes it completely.
        Ui.Label(window.Transform, "Outside", "outside", Anchor.Center, new Vector2(400, 0), new Vector2(80, 40));
        var switchedOff = Ui.Label(canvas.Transform, "Disabled", "disabled", Anchor.Center, Vector2.Zero, new Vector2(300, 60));
        switchedOff.Enabled = false;
        var faded = Ui.Group(canvas.Transform, "Faded");
        // The label keeps its own opaque colour; the zero alpha of the group above it is what
        // hides it.
        faded.AddComponent<CanvasGroup>().Alpha = 0f;
        Ui.Label(faded.Transform, "Gone", "faded out", Anchor.Center, Vector2.Zero, new Vector2(300, 60));

        // Comparing the complete list checks the drawing order too: the back canvas first, then
        // the front one in the order its labels were added. Each label left out above fails for a
        // different reason, so a text that turns up here points to the rule that broke.
        Assert.Equal(new[] { "drawn first", "Airtime", "inside" }, world.Ui!.VisibleLabels(world));
    }
}
