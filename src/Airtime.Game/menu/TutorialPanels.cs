using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>Where the tutorial's pointers aim: the on-screen controls of the gameplay screen (null uses the usual corner).</summary>
public sealed class TutorialTargets
{
    public RectTransform? Steering;
    public RectTransform? Nitro;
    public RectTransform? Rotation;
    public RectTransform? Pause;
}

/// <summary>
/// Starts the tutorial on the first play: when its level is played and "TutorialShown" is absent,
/// it opens step 0 and remembers that the tutorial has been shown.
/// </summary>
public class TutorialFirstRun : Behaviour
{
    public const string ShownKey = StoredKeys.TutorialShown;

    public Tutorial? tutorial;
    /// <summary>The level whose first play shows the tutorial; -1 shows it in whichever scene it is in.</summary>
    public int buildIndex = -1;

    protected override void Start()
    {
        if (!tutorial.IsAlive() || PlayerPrefs.GetInt(ShownKey) > 0) return;
        if (buildIndex >= 0 && World.Scenes.ActiveScene?.BuildIndex != buildIndex) return;
        PlayerPrefs.SetInt(ShownKey, 1);
        tutorial!.indexOpen(0);
    }
}

/// <summary>Builds the tutorial's message card and its four pointers over a gameplay canvas.</summary>
public static class TutorialPanels
{
    public static readonly string[] Messages =
    {
        "Drive with the arrow keys or W A S D. Hold Space (DRIFT on screen) to slide through tight turns.",
        "Hold NOS or Shift for a burst of speed before a ramp. It refills as you drive.",
        "Hold A or D before a ramp to flip in the air, Q or E to roll. Let go in time to land on your wheels.",
        "Need a break? Pause here, or press Escape.",
    };

    /// <summary>
    /// Adds the tutorial to <paramref name="canvas"/>: a message card with a NEXT button that walks
    /// the steps (steering, nitro, rotation, pause) and a pointer per step. With
    /// <paramref name="firstRunOnly"/> the tutorial opens by itself on the first play of the level
    /// at <paramref name="levelBuildIndex"/> (-1: of any scene it is built in).
    /// </summary>
    public static Tutorial Build(Canvas canvas, TutorialTargets? targets = null, bool firstRunOnly = true, int levelBuildIndex = Scenes.LevelScenes.FirstBuildIndex)
    {
        targets ??= new TutorialTargets();
        var holder = Ui.Group(canvas.Transform, "Tutorial");
        var tutorial = holder.AddComponent<Tutorial>();
        tutorial.msg = (string[])Messages.Clone();

        // Under the top bar, clear of the checkpoint message below it.
        var card = Ui.Panel(holder.Transform, "TutorialCanvas", Anchor.Top, new Vector2(0, -96), new Vector2(640, 120), Color.FromHex(0x161E38, 0.94f), 20f);
        card.ShadowSize = 18f;
        card.BorderWidth = 1.5f;
        card.BorderColor = Color.FromHex(0xFF7A1A, 0.6f);
        tutorial.TutorialCanvas = card.GameObject;
        tutorial.txtMsg = Ui.Label(card.Transform, "TxtTutorial", "", Anchor.Stretch, new Vector2(-60, 0), new Vector2(-170, -20), 22, Color.White, TextAnchor.MiddleLeft, bold: true);

        var pointers = new GameObject?[Messages.Length];
        // The brake sits under the nitro button: its pointer comes from the left, so it cannot be read as pointing at NOS.
        pointers[0] = Pointer(holder.Transform, "PointerSteering", targets.Steering, Anchor.BottomLeft, new Vector2(150, 190), down: true, fromLeft: true);
        pointers[1] = Pointer(holder.Transform, "PointerNitro", targets.Nitro, Anchor.BottomRight, new Vector2(-150, 190), down: true);
        pointers[2] = Pointer(holder.Transform, "PointerRotation", targets.Rotation, Anchor.Bottom, new Vector2(0, 190), down: true);
        pointers[3] = Pointer(holder.Transform, "PointerPause", targets.Pause, Anchor.TopRight, new Vector2(-60, -130), down: false);
        tutorial.tutorialObject = pointers;

        // Each NEXT opens the following step; the last one closes the card.
        var steps = holder.AddComponent<TutorialSteps>();
        steps.tutorial = tutorial;
        var next = Ui.Button(card.Transform, "BtnTutorialNext", "NEXT", Anchor.Right, new Vector2(-20, 0), new Vector2(130, 54), Color.FromHex(0xFF7A1A), Color.White, 22, 14f);
        next.OnClick.Bind(steps, nameof(TutorialSteps.Next));
        // The card shows while the player drives: Enter (or the pad's Back) is its button.
        next.GameObject.AddComponent<MenuFocusDefault>();
        steps.nextLabel = next.Transform.Find("Text")?.GameObject.GetComponent<Label>();

        card.GameObject.SetActive(false);
        foreach (var p in pointers) p?.SetActive(false);
        if (firstRunOnly)
        {
            var starter = holder.AddComponent<TutorialFirstRun>();
            starter.tutorial = tutorial;
            starter.buildIndex = levelBuildIndex;
        }
        return tutorial;
    }

    private static GameObject Pointer(Transform parent, string name, RectTransform? target, Anchor fallback, Vector2 fallbackPos, bool down, bool fromLeft = false)
    {
        var arrow = Ui.Image(parent, name, fallback, fallbackPos, new Vector2(70, 90), Color.FromHex(0xFFC93C), ArrowPicture());
        arrow.RaycastTarget = false;
        if (!down) arrow.Transform.LocalRotation = Rotations.Euler(0, 0, 180f);
        if (target.IsAlive())
        {
            // Placed and turned about its centre, so it lines up with the control whichever way it points.
            arrow.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            var pointer = arrow.GameObject.AddComponent<TutorialPointer>();
            pointer.target = target;
            pointer.fromLeft = fromLeft && target.IsAlive();
            // A quarter turn makes the downward arrow point right, at the control beside it.
            if (pointer.fromLeft) arrow.Transform.LocalRotation = Rotations.Euler(0, 0, 90f);
        }
        arrow.GameObject.AddComponent<TutorialBob>();
        return arrow.GameObject;
    }

    private static Texture? arrow;

    private static Texture ArrowPicture() => arrow ??= Textures.FromFunction("tutorial arrow", 64, 80, (u, v) =>
    {
        // A downward arrow: shaft above, head below.
        float x = MathF.Abs(u - 0.5f);
        bool shaft = v < 0.55f && x < 0.14f;
        bool head = v >= 0.5f && x < (1f - v) * 1.0f;
        return shaft || head ? Color.White : Color.Clear;
    });
}

/// <summary>Walks the tutorial one step per NEXT and hides it after the last.</summary>
public class TutorialSteps : Behaviour
{
    public Tutorial? tutorial;
    public Label? nextLabel;
    public int step;

    public void Next()
    {
        if (!tutorial.IsAlive()) return;
        step++;
        if (step >= tutorial!.msg.Length)
        {
            tutorial.hideAll();
            if (tutorial.TutorialCanvas.IsAlive()) tutorial.TutorialCanvas.SetActive(false);
            return;
        }
        if (nextLabel.IsAlive()) nextLabel.Text = step == tutorial.msg.Length - 1 ? "GOT IT" : "NEXT";
        tutorial.index = step;
        tutorial.On();
    }
}

/// <summary>Keeps a pointer just above the control it points at (or just to its left).</summary>
public class TutorialPointer : Behaviour
{
    public RectTransform? target;
    public bool fromLeft;

    protected override void LateUpdate()
    {
        if (!target.IsAlive() || GetComponent<RectTransform>() is not { } rt) return;
        // A control the player's steering scheme does not show has nothing to point at.
        bool there = target!.GameObject.ActiveInHierarchy;
        if (GetComponent<Image>() is { } arrow && arrow.Enabled != there) arrow.Enabled = there;
        if (!there) return;
        var screen = target!.ScreenCenter;
        float scale = ScaleOf(rt);
        rt.ScreenPosition = fromLeft
            ? screen + new Vector2(-(target.Rect.Width * 0.5f + 60f) * scale, 0)
            : screen + new Vector2(0, -(target.Rect.Height * 0.5f + 60f) * scale);
    }

    private static float ScaleOf(RectTransform rt)
        => UiGeometry.RootCanvasOf(rt.Transform) is { } c ? c.ScaleFactor(rt.World.Application.ScreenWidth, rt.World.Application.ScreenHeight) : 1f;
}

/// <summary>A gentle bob so the pointer catches the eye; real time, so it moves even while the game is paused.</summary>
public class TutorialBob : Behaviour
{
    private float phase;

    protected override void Update()
    {
        phase += Time.UnscaledDeltaTime * 5f;
        Transform.LocalScale = new Vector3(1f, 1f + 0.06f * MathF.Sin(phase), 1f);
    }
}
