/*
 * Steps small worlds frame by frame to check when the typewriter adds letters and when tutorial
 * cards and pointers appear. The typewriter tests build a label and its writer with the Writer
 * helper and own the world it returns. The tutorial tests use the nested Steps, which builds the
 * real panels, runs one frame and exposes the visible state. Waiting is simulated by counting
 * frames, so no real time passes.
 */
using Airtime.Engine;
using Airtime.Game.Menu;

namespace Airtime.Game.Tests;

/// <summary>Tutorial steps, their timing, the first-run start, and the typewriter's pace.</summary>
public class TutorialTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The caller must dispose the returned world. Hooks are deferred so that the text and the
    /// pause are in place before the writer starts.
    /// </summary>
    private static (World World, TypeWriter Writer, Label Label) Writer(string text, float pause)
    {
        var world = new World(new WorldOptions { RethrowHookExceptions = true });
        var go = new GameObject("tip");
        Label label;
        TypeWriter writer;
        using (world.DeferCreationHooks())
        {
            label = go.AddComponent<Label>();
            label.Text = text;
            writer = go.AddComponent<TypeWriter>();
            writer.letterPause = pause;
        }
        return (world, writer, label);
    }

    /// <summary>
    /// The pause is far shorter than a frame, yet each letter still takes two: "a" appears on frame
    /// 1, "ab" on frame 3 and "abc" on frame 5.
    /// </summary>
    [Fact]
    public void TypewriterWithTheDefaultPauseShowsOneCharacterEveryTwoFrames()
    {
        var (world, writer, label) = Writer("abc", 0.0001f);
        using var _ = world;
        Assert.Equal("abc", label.Text);   // untouched until its first frame
        world.Frame(Dt);
        Assert.Equal("abc", writer.message);
        Assert.Equal("a", label.Text);
        world.Frame(Dt);
        Assert.Equal("a", label.Text);
        world.Frame(Dt);
        Assert.Equal("ab", label.Text);
        world.Frame(Dt); world.Frame(Dt);
        Assert.Equal("abc", label.Text);
        // The routine is still alive after the last letter, as it has one more pause to sit out;
        // within two frames exactly one coroutine is gone.
        int running = world.Coroutines.Count;
        world.Frame(Dt); world.Frame(Dt);
        Assert.Equal(running - 1, world.Coroutines.Count);
        Assert.Equal("abc", label.Text);
    }

    /// <summary>
    /// A pause of 0.25 is four frames of 0.0625, plus one, which gives five. These values are exact
    /// in binary, so adding up frames brings no rounding that could shift the count.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.0625f, 3)]   // a pause of two frames: one character every three frames
    [InlineData(0.25f, 0.0625f, 5)]
    public void TypewriterPauseSetsThePaceWhenLongerThanAFrame(float pause, float dt, int framesPerLetter)
    {
        var (world, _, label) = Writer("hello", pause);
        using var w = world;
        world.Frame(dt);
        Assert.Equal("h", label.Text);
        // Stops one frame short of the next letter, so the following checks catch a letter that
        // comes early as well as one that comes late.
        for (int i = 0; i < framesPerLetter - 1; i++) world.Frame(dt);
        Assert.Equal("h", label.Text);
        world.Frame(dt);
        Assert.Equal("he", label.Text);
    }

    [Fact]
    public void TypewriterOnAnEmptyLabelEndsAtOnce()
    {
        var (world, _, label) = Writer("", 0.0001f);
        using var w = world;
        world.Frame(Dt);
        Assert.Equal("", label.Text);
        // With no letters to show, no pause is started either, so the coroutine is gone after a
        // single frame.
        Assert.Equal(0, world.Coroutines.Count);
    }

    private sealed class Steps : IDisposable
    {
        public readonly World World = new(new WorldOptions { RethrowHookExceptions = true });
        public readonly Tutorial Tutorial;
        public readonly Canvas Canvas;

        /// <summary>
        /// The seed is applied before the panels are built, since the first-run check has already
        /// happened when the constructor's frame ends. The default level of -1 ties the tutorial to
        /// no particular level.
        /// </summary>
        public Steps(bool firstRunOnly = false, Action<StoredSettings>? seed = null, int level = -1)
        {
            seed?.Invoke(World.Settings);
            Canvas = Ui.CreateCanvas("GameCanvas");
            using (World.DeferCreationHooks()) Tutorial = TutorialPanels.Build(Canvas, firstRunOnly: firstRunOnly, levelBuildIndex: level);
            World.Frame(Dt);
        }

        /// <summary>
        /// The small margin keeps float rounding from adding a frame: 0.9 seconds gives 54 frames
        /// and 0.15 gives 9.
        /// </summary>
        public void Run(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += Dt) World.Frame(Dt); }
        public bool CardShown => Tutorial.TutorialCanvas!.ActiveSelf;
        public bool[] Pointers => Tutorial.tutorialObject.Select(p => p!.ActiveSelf).ToArray();
        public string Text => Tutorial.txtMsg!.Text;
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void IndexOpenHidesThenShowsTheStepAfterOneSecondOfGameTime()
    {
        using var s = new Steps();
        s.Tutorial.index = 0;
        // Shows step 0 first, so that the checks after indexOpen prove it hid an open card and its
        // pointer.
        s.Tutorial.On();
        Assert.True(s.CardShown);
        s.Tutorial.indexOpen(2);
        Assert.False(s.CardShown);
        Assert.All(s.Pointers, Assert.False);
        s.Run(0.9f);
        Assert.False(s.CardShown);
        // Brings the total to 1.05 seconds, just past the one-second wait.
        s.Run(0.15f);
        Assert.True(s.CardShown);
        Assert.Equal(TutorialPanels.Messages[2], s.Text);
        Assert.Equal(new[] { false, false, true, false }, s.Pointers);
    }

    [Fact]
    public void IndexOpenWaitsWhileTheClockIsStopped()
    {
        using var s = new Steps();
        // With the scale at 0 the three seconds of frames add no game time, so the wait does not
        // advance until the scale is 1 again.
        s.World.Time.TimeScale = 0f;
        s.Tutorial.indexOpen(1);
        s.Run(3f);
        Assert.False(s.CardShown);
        s.World.Time.TimeScale = 1f;
        s.Run(1.05f);
        Assert.True(s.CardShown);
        Assert.Equal(TutorialPanels.Messages[1], s.Text);
    }

    [Fact]
    public void OnDuringAPendingOpenShowsItsStepAndTheLaterStepJoinsIt()
    {
        using var s = new Steps();
        s.Tutorial.indexOpen(3);
        s.Tutorial.index = 1;
        // On neither waits for the pending open nor cancels it: step 1 shows at once and step 3
        // still arrives on time.
        s.Tutorial.On();
        Assert.True(s.CardShown);
        Assert.Equal(TutorialPanels.Messages[1], s.Text);
        s.Run(1.05f);
        Assert.Equal(TutorialPanels.Messages[3], s.Text);
        // The delayed step replaces the text but leaves pointer 1 lit, because the hiding took
        // place when indexOpen was called, before On.
        Assert.Equal(new[] { false, true, false, true }, s.Pointers);
    }

    [Fact]
    public void FirstPlayWalksTheStepsOnceAndNeverAgain()
    {
        using (var s = new Steps(firstRunOnly: true))
        {
            // The key is already stored after the first frame, before any card is visible, so it
            // does not depend on the player finishing the steps.
            Assert.Equal(1, s.World.Settings.GetInt(TutorialFirstRun.ShownKey));
            s.Run(1.05f);
            Assert.True(s.CardShown);
            Assert.Equal(TutorialPanels.Messages[0], s.Text);
            var next = s.World.Find("BtnTutorialNext")!.GetComponent<Button>()!;
            // Each click moves on at once, without the one-second wait, and lights only the
            // pointer of its own step. The click after the last step closes the card.
            for (int step = 1; step < TutorialPanels.Messages.Length; step++)
            {
                next.Click();
                Assert.Equal(TutorialPanels.Messages[step], s.Text);
                Assert.Equal(Enumerable.Range(0, 4).Select(i => i == step).ToArray(), s.Pointers);
            }
            next.Click();
            Assert.False(s.CardShown);
            Assert.All(s.Pointers, Assert.False);
        }
        // Each world has its own settings, so the earlier run is represented by seeding the key.
        using var again = new Steps(firstRunOnly: true, seed: st => st.SetInt(TutorialFirstRun.ShownKey, 1));
        again.Run(2f);
        Assert.False(again.CardShown);
        // Built for the first level, it waits for that level: this scene is another.
        using var elsewhere = new Steps(firstRunOnly: true, level: Airtime.Game.Scenes.LevelScenes.FirstBuildIndex);
        elsewhere.Run(2f);
        Assert.False(elsewhere.CardShown);
        // Waiting for another level must not use up the first run, so the key stays unwritten.
        Assert.False(elsewhere.World.Settings.HasKey(TutorialFirstRun.ShownKey));
    }
}
