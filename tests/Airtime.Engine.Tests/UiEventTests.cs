/*
 * Drives a small interface with simulated pointer frames and checks which button, slider or scroll
 * bar reacts. xUnit builds a new instance of the class for each test, so the world, the canvas and
 * the event log start fresh, and Dispose ends the world. A test places its controls, often through
 * MakeButton, whose listeners append to the log; Frame or ClickAt then feeds the pointer in and
 * runs the world, and the assertions read the log or the control's state. Layout positions have y
 * up, while pointer positions are pixels from the top-left corner with y down.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

/// <summary>Pointer routing: the topmost hit element gets the event; masks, hidden objects and alpha decide what is hit.</summary>
public sealed class UiEventTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });
    /// <summary>
    /// Events land here in the order they are raised, so comparing the whole list checks both order
    /// and count. Tests with several phases clear it in between.
    /// </summary>
    private readonly List<string> log = new();
    private readonly Canvas canvas;

    public UiEventTests()
    {
        // At 1280x720 the canvas scale is 1, so one layout unit is one pixel and the screen centre
        // is (640, 360). The pointer coordinates in the tests depend on this: a button at (100, 0)
        // is hit around (740, 360).
        world.Application.ScreenWidth = 1280;
        world.Application.ScreenHeight = 720;
        canvas = Ui.CreateCanvas("Canvas");
    }

    public void Dispose() => world.Dispose();

    /// <summary>A button centred at reference point (x, y) from the screen centre (y up), logging its events.</summary>
    private Button MakeButton(string name, float x, float y, float w = 200, float h = 100, Transform? parent = null)
    {
        // Without a parent the button goes straight on the canvas. With one, (x, y) counts from
        // the centre of that parent, as the mask tests use it.
        var b = Ui.Button(parent ?? canvas.Transform, name, name, Anchor.Center, new Vector2(x, y), new Vector2(w, h), Color.Blue);
        b.OnClick.AddListener(() => log.Add(name + ".click"));
        b.OnPress.AddListener(() => log.Add(name + ".press"));
        b.OnRelease.AddListener(() => log.Add(name + ".release"));
        return b;
    }

    /// <summary>One frame with the pointer at a screen point, held or not.</summary>
    private void Frame(float x, float y, bool down)
    {
        // Position and button state go in before BeginFrame, and world.Frame comes last, so that
        // the frame it runs works with the input just given. The fixed step of 1/60 s keeps runs
        // repeatable.
        world.Input.PointerPosition = new Vector2(x, y);
        world.Input.SetPointer(PointerButton.Left, down);
        world.Input.BeginFrame();
        world.Frame(1f / 60f);
    }

    private void ClickAt(float x, float y)
    {
        // The press and the release fall in separate frames: the first brings the press event, the
        // second the release and then the click. The pointer stays at the point afterwards.
        Frame(x, y, true);
        Frame(x, y, false);
    }

    /// <summary>What a backend does after a frame: lay the interface out for the picture it draws.</summary>
    private void Draw() => UiSystem.Of(world).LayoutForDrawing(1280, 720);

    [Fact]
    public void With_a_picture_drawn_the_pointer_reaches_what_it_showed_and_not_what_was_hidden_since()
    {
        MakeButton("A", 0, 0);
        // The pointer waits in the screen corner, away from A, so this frame logs nothing before
        // the first picture is laid out.
        Frame(0, 0, false);
        Draw();
        // B appears over A after the picture: the player pressed on A, which is what they saw.
        var b = MakeButton("B", 0, 0);
        Frame(640, 360, true);
        Assert.Equal(new[] { "A.press" }, log);
        Draw();
        Frame(640, 360, false);
        Draw();

        // Now B is in the picture; hidden before the next frame routes the pointer, it takes nothing.
        log.Clear();
        // The picture still holds B here, since no Draw follows the hiding. A gets the whole
        // click, which shows that the current active state is checked on top of what was drawn.
        b.GameObject.SetActive(false);
        ClickAt(640, 360);
        Assert.Equal(new[] { "A.press", "A.release", "A.click" }, log);
    }

    [Theory]
    [InlineData(590, 360, "A.click")]   // only A is here
    [InlineData(690, 360, "B.click")]   // both: B is the later sibling, on top
    [InlineData(790, 360, "B.click")]
    [InlineData(1000, 360, null)]       // nothing
    public void The_topmost_button_under_the_pointer_gets_the_click(float x, float y, string? expected)
    {
        // Both buttons are 200 wide, so on screen A spans x 540 to 740 and B spans 640 to 840.
        // They overlap from 640 to 740, where the point 690 lies.
        MakeButton("A", 0, 0);
        MakeButton("B", 100, 0);
        ClickAt(x, y);
        // Press and release entries are filtered out, and comparing the complete list of clicks
        // also proves that the button underneath got none.
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, log.Where(e => e.EndsWith(".click")));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_its_creation_order()
    {
        var front = Ui.CreateCanvas("Front", sortOrder: 5);
        MakeButton("Top", 0, 0, parent: front.Transform);
        MakeButton("Under", 0, 0);   // later in creation, but on the lower canvas
        ClickAt(640, 360);
        Assert.Contains("Top.click", log);
        Assert.DoesNotContain("Under.click", log);
    }

    [Fact]
    public void A_plain_panel_on_top_blocks_the_button_below_but_a_label_does_not()
    {
        MakeButton("A", 0, 0);
        Ui.Label(canvas.Transform, "Caption", "over", Anchor.Center, Vector2.Zero, new Vector2(300, 300));
        ClickAt(640, 360);
        Assert.Contains("A.click", log);

        log.Clear();
        // The panel is fully transparent and still blocks, because its colour plays no part in the
        // hit test here. Only switching RaycastTarget off below lets the pointer reach A again.
        var blocker = Ui.Panel(canvas.Transform, "Blocker", Anchor.Center, Vector2.Zero, new Vector2(300, 300), new Color(0, 0, 0, 0));
        ClickAt(640, 360);
        Assert.Empty(log);

        blocker.RaycastTarget = false;
        ClickAt(640, 360);
        Assert.Contains("A.click", log);
    }

    [Fact]
    public void Hidden_elements_take_no_events_and_do_not_block()
    {
        var a = MakeButton("A", 0, 0);
        var cover = Ui.Panel(canvas.Transform, "Cover", Anchor.Center, Vector2.Zero, new Vector2(400, 400), Color.Black);
        cover.GameObject.SetActive(false);
        ClickAt(640, 360);
        Assert.Equal(new[] { "A.press", "A.release", "A.click" }, log);

        log.Clear();
        a.GameObject.SetActive(false);
        ClickAt(640, 360);
        Assert.Empty(log);

        // A is switched back on first, so that the inactive canvas is the only thing left that can
        // keep the log empty.
        a.GameObject.SetActive(true);
        canvas.GameObject.SetActive(false);
        ClickAt(640, 360);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(700, 360, true)]    // inside the mask
    [InlineData(800, 360, false)]   // on the button, but clipped away
    public void Masks_clip_hits_on_their_children(float x, float y, bool clicked)
    {
        // On screen this button spans x 710 to 810 and the window 540 to 740. The point 700
        // therefore misses it, while 800 lies on it and on the clipped part of the other button,
        // so the click must pass through that part.
        var under = MakeButton("Under", 120, 0, 100, 100);
        var window = Ui.MaskedPanel(canvas.Transform, "Window", Anchor.Center, Vector2.Zero, new Vector2(200, 200), Color.Gray);
        window.RaycastTarget = false;
        MakeButton("Clipped", 100, 0, 200, 100, window.Transform);   // reaches from 0 to 200, the window ends at 100
        ClickAt(x, y);
        Assert.Equal(clicked, log.Contains("Clipped.click"));
        Assert.Equal(!clicked, log.Contains("Under.click"));
        _ = under;
    }

    [Fact]
    public void Nested_masks_clip_to_their_intersection_and_rounded_corners_count()
    {
        var outer = Ui.MaskedPanel(canvas.Transform, "Outer", Anchor.Center, Vector2.Zero, new Vector2(200, 200), Color.Gray);
        var inner = Ui.MaskedPanel(outer.Transform, "Inner", Anchor.Center, new Vector2(100, 0), new Vector2(200, 200), Color.Gray, cornerRadius: 50);
        // With both panels out of the hit test, only the button can take a click, and the masks
        // act purely as clipping shapes.
        outer.RaycastTarget = inner.RaycastTarget = false;
        // On screen the button spans x 540 to 940 and y 160 to 560, so it covers each point tried
        // below and only the masks can turn a click away. The outer mask spans x 540 to 740, the
        // inner one 640 to 840, which leaves 640 to 740 in common.
        MakeButton("Deep", 0, 0, 400, 400, inner.Transform);
        ClickAt(600, 360);   // inside the outer mask, left of the inner one
        ClickAt(780, 360);   // inside the inner mask, right of the outer one
        // The corner's circle has its centre at (690, 410) and radius 50. The point is 45 px away
        // on both axes, about 63.6 px in all, and so falls outside the rounding.
        ClickAt(645, 455);   // in both rectangles, but in the inner mask's rounded lower-left corner
        Assert.DoesNotContain(log, e => e.EndsWith(".click"));
        ClickAt(700, 360);   // inside both
        Assert.Equal(new[] { "Deep.click" }, log.Where(e => e.EndsWith(".click")));
    }

    [Theory]
    [InlineData(600, false)]   // transparent half: the click falls through to the button below
    [InlineData(680, true)]
    public void Alpha_threshold_lets_clicks_through_transparent_pixels(float x, bool hitsPicture)
    {
        MakeButton("Below", 0, 0, 300, 300);
        var pixels = new byte[2 * 1 * 4];
        // Each pixel takes four bytes with alpha last, hence indices 3 and 7. Stretched over x 540
        // to 740, the picture changes from clear to solid at 640, so 600 and 680 fall on either
        // side of the 0.5 threshold.
        pixels[3] = 0; pixels[7] = 255;   // left pixel clear, right pixel solid
        var shape = Ui.Button(canvas.Transform, "Shape", "", Anchor.Center, Vector2.Zero, new Vector2(200, 200), Color.White);
        var img = shape.GetComponent<Image>()!;
        img.Picture = new Texture("halves", 2, 1, pixels);
        img.AlphaHitTestMinimumThreshold = 0.5f;
        shape.OnClick.AddListener(() => log.Add("Shape.click"));
        ClickAt(x, 360);
        Assert.Equal(hitsPicture, log.Contains("Shape.click"));
        Assert.Equal(!hitsPicture, log.Contains("Below.click"));
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_button()
    {
        MakeButton("A", 0, 0);
        MakeButton("B", 300, 0);
        Frame(640, 360, true);
        Frame(940, 360, true);   // slides over to B while held
        Frame(940, 360, false);
        Assert.Equal(new[] { "A.press", "A.release" }, log);   // A lets go when left; B never pressed, nobody clicked

        log.Clear();
        Frame(940, 360, true);
        Frame(640, 360, false);
        Assert.Equal(new[] { "B.press", "B.release" }, log);

        log.Clear();
        Frame(1100, 100, true);   // down on nothing, up on A
        Frame(640, 360, false);
        Assert.Empty(log);
    }

    [Fact]
    public void Held_control_presses_on_down_and_releases_on_up()
    {
        var a = MakeButton("A", 0, 0);
        Frame(640, 360, true);
        Assert.True(a.IsPressed);
        Assert.Equal(SelectionState.Pressed, a.State);
        // The log must still hold a single press after these frames: a held button raises it once,
        // when it goes down, and not again per frame or on movement.
        for (int i = 0; i < 5; i++) Frame(650, 365, true);   // held and wiggled within the button
        Assert.Equal(new[] { "A.press" }, log);
        Frame(650, 365, false);
        Assert.Equal(new[] { "A.press", "A.release", "A.click" }, log);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Hiding_a_held_control_releases_it()
    {
        var a = MakeButton("A", 0, 0);
        Frame(640, 360, true);
        // Hiding the held button ends the press with a release but no click. The pointer stays
        // down for one more frame and then lifts over the same spot, and neither may add a second
        // event.
        a.GameObject.SetActive(false);
        Frame(640, 360, true);
        Frame(640, 360, false);
        Assert.Equal(new[] { "A.press", "A.release" }, log);
    }

    [Fact]
    public void Canvas_group_lets_the_pointer_through_or_switches_its_controls_off()
    {
        MakeButton("Below", 0, 0, 300, 300);
        var overlay = Ui.Group(canvas.Transform, "Overlay");
        var group = overlay.AddComponent<CanvasGroup>();
        MakeButton("Top", 0, 0, parent: overlay.Transform);

        // A group that does not block is skipped by the hit test along with its button, so the one
        // below gets the click. In the second half the group blocks but is not interactable: its
        // button still stops the pointer, yet raises nothing, not even a press.
        group.BlocksRaycasts = false;
        ClickAt(640, 360);
        Assert.Equal(new[] { "Below.click" }, log.Where(e => e.EndsWith(".click")));

        log.Clear();
        group.BlocksRaycasts = true;
        group.Interactable = false;
        ClickAt(640, 360);
        Assert.Empty(log);
    }

    [Fact]
    public void Tap_within_one_frame_still_clicks()
    {
        MakeButton("A", 0, 0);
        world.Input.PointerPosition = new Vector2(640, 360);
        // Down and up both arrive before BeginFrame, so the button ends the frame in the state it
        // began with. The input has to remember the changes themselves, or the tap would go
        // unnoticed.
        world.Input.SetPointer(PointerButton.Left, true);
        world.Input.SetPointer(PointerButton.Left, false);
        world.Input.BeginFrame();
        world.Frame(1f / 60f);
        Assert.Equal(new[] { "A.press", "A.release", "A.click" }, log);
    }

    [Fact]
    public void Disabled_buttons_swallow_the_pointer_and_ignore_programmatic_clicks()
    {
        MakeButton("Below", 0, 0, 300, 300);
        var a = MakeButton("A", 0, 0);
        // A disabled button still covers the one below, so neither logs a thing. Click() reports
        // by its return value whether it ran the handlers, and when it does, it raises the click
        // alone, without press or release.
        a.Interactable = false;
        ClickAt(640, 360);
        Assert.False(a.Click());
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, a.State);

        a.Interactable = true;
        Assert.True(a.Click());
        Assert.Equal(new[] { "A.click" }, log);
    }

    [Fact]
    public void Click_handlers_bound_by_name_receive_their_constant_argument()
    {
        var target = new GameObject("Menu").AddComponent<Recorder>();
        var b = Ui.Button(canvas.Transform, "Level3", "3", Anchor.Center, Vector2.Zero, new Vector2(100, 100), Color.Blue);
        // The method is bound by its name as a string, with 3 stored as the argument. Using nameof
        // keeps that string right when the method is renamed.
        b.OnClick.Bind(target, nameof(Recorder.Select), 3);
        ClickAt(640, 360);
        Assert.Equal(3, target.Selected);
    }

    [Fact]
    public void A_spawned_copy_of_a_button_calls_its_own_copy_of_the_target()
    {
        var panel = Ui.Group(canvas.Transform, "Panel");
        var target = panel.AddComponent<Recorder>();
        var b = Ui.Button(panel.Transform, "Go", "Go", Anchor.Center, Vector2.Zero, new Vector2(100, 100), Color.Blue);
        // The target sits on the same panel as the button, so spawning copies both together. The
        // binding in the copy must then lead to the copied Recorder, which ends with 7 while the
        // first stays at 0.
        b.OnClick.Bind(target, nameof(Recorder.Select), 7);
        // Both panels lie in the same place; with the first one hidden, only the copy can take the
        // click.
        panel.SetActive(false);
        var copy = world.Spawn(panel, null, null, canvas.Transform);
        copy.SetActive(true);
        ClickAt(640, 360);
        Assert.Equal(7, copy.GetComponent<Recorder>()!.Selected);
        Assert.Equal(0, target.Selected);
    }

    [Fact]
    public void Hover_highlights_the_button_under_the_pointer()
    {
        var a = MakeButton("A", 0, 0);
        Frame(640, 360, false);
        Assert.Equal(SelectionState.Highlighted, a.State);
        Frame(100, 100, false);
        Assert.Equal(SelectionState.Normal, a.State);
    }

    [Fact]
    public void Failing_handler_is_logged_and_the_frame_goes_on()
    {
        var a = MakeButton("A", 0, 0);
        // MakeButton's listener was added earlier and still logs the click. ClickAt returns
        // normally although the world is set to rethrow hook exceptions, so a failing click
        // handler ends up in the world log instead of reaching the caller.
        a.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        ClickAt(640, 360);
        Assert.Contains("A.click", log);
        Assert.Contains(world.Log.Tail(10), l => l.ToString().Contains("boom"));
    }

    [Theory]
    [InlineData(590, 0, 10, 2.5f)]    // a quarter along
    [InlineData(740, 0, 10, 10f)]     // beyond the end: clamped
    [InlineData(400, 0, 10, 0f)]
    [InlineData(601, 0, 10, 3f)]      // whole numbers round
    public void Slider_follows_the_pointer_and_its_fill_follows_the_value(float x, float min, float max, float expected)
    {
        var s = Ui.Slider(canvas.Transform, "Volume", Anchor.Center, Vector2.Zero, new Vector2(200, 20), Color.Gray, Color.Green, min, max, value: 5);
        // Rounding is on only for the row that expects 3: x 601 is 61 px along a 200 px track,
        // which gives 3.05 before rounding. The 2.5 row needs it off.
        s.WholeNumbers = expected == 3f;
        int changes = 0;
        s.OnValueChanged.AddListener(() => changes++);
        Frame(640, 360, true);    // down on the middle
        // The row with x 400 takes the pointer off the slider, whose left end is at 540. The drag
        // goes on regardless and the value stops at the minimum.
        Frame(x, 360, true);      // drag
        Frame(x, 360, false);
        Assert.Equal(expected, s.Value, 3);
        // The fill's far anchor and the handle's anchor both equal the normalized value, so 2.5
        // out of 10 puts them at 0.25.
        Assert.Equal(s.NormalizedValue, s.Fill!.RectTransform!.AnchorMax.X, 3);
        Assert.Equal(s.NormalizedValue, s.Handle!.AnchorMin.X, 3);
        Assert.True(changes >= (expected == 5f ? 0 : 1));

        Frame(700, 360, false);   // moving afterwards without the button changes nothing
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void Vertical_slider_and_value_set_by_code_keep_the_fill_in_step()
    {
        var s = Ui.Slider(canvas.Transform, "Level", Anchor.Center, Vector2.Zero, new Vector2(20, 200), Color.Gray, Color.Green, 0, 1, 0, handle: false);
        s.Direction = SliderDirection.BottomToTop;
        s.Value = 0.25f;
        // The track spans y 260 to 460, and a pointer at 310 is 150 px above its lower end: 150 /
        // 200 = 0.75. The press alone moves the value away from the 0.25 set by code.
        Frame(640, 360 - 50, true);   // half way up the upper half: 0.75
        Frame(640, 310, false);
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(0.75f, s.Fill!.RectTransform!.AnchorMax.Y, 3);

        s.MaxValue = 0.5f;            // bounds tightened after the value
        s.Value = 2f;
        Assert.Equal(0.5f, s.Value);
    }

    [Fact]
    public void Scroll_bar_drags_its_handle_and_keeps_the_grab_point()
    {
        var bar = Ui.ScrollBar(canvas.Transform, "Scroll", Anchor.Center, Vector2.Zero, new Vector2(20, 400), Color.Gray, Color.White,
            ScrollBarDirection.TopToBottom, handleSize: 0.25f);
        // Handle covers the top quarter: screen y 160..260. Grab it 20 px below its top and drag 150 px down.
        Frame(640, 180, true);
        // The handle keeps its offset to the pointer, so its top goes from 160 to 310. Had it
        // centred itself on the pointer, its top would be at 280 and the value 0.4.
        Frame(640, 330, true);
        Frame(640, 330, false);
        Assert.Equal(0.5f, bar.Value, 3);   // moved 150 of the 300 px of travel
        // The handle takes 0.25 of the bar and leaves 0.75 for travel. At value 0.5 it starts at
        // 0.5 * 0.75 = 0.375 and ends 0.25 later.
        Assert.Equal(0.375f, bar.Handle!.AnchorMin.Y, 3);
        Assert.Equal(0.625f, bar.Handle.AnchorMax.Y, 3);

        world.Input.ScrollDelta = -1f;   // wheel towards the user scrolls down
        // The pointer rests on the bar with no button held, and one wheel step moves the value by
        // 0.1.
        Frame(640, 330, false);
        Assert.Equal(0.6f, bar.Value, 3);
    }

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Stays 0 until Select runs, so the tests bind nonzero arguments to tell a call from no
        /// call.
        /// </summary>
        public int Selected;
        public void Select(int index) => Selected = index;
    }
}
