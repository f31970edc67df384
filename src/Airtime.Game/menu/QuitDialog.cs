using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>
/// "Quit Airtime?" over the screen: QUIT ends the game, STAY (the focus, and what Esc or B
/// presses) closes the dialog. The menu's EXIT opens it; in a level so does the window's close
/// button, which first pauses the run.
/// </summary>
public class QuitDialog : Behaviour
{
    public const string RootName = "QuitDialog";

    /// <summary>Called before the dialog opens for the window's close button (a level pauses here).</summary>
    public Action? beforeAsk;
    /// <summary>The window's close button asks this dialog rather than ending the run at once.</summary>
    public bool guardsWindowClose;

    public bool IsOpen => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Hide() => GameObject.SetActive(false);

    public void Quit() => Application.Quit();

    // The dialog's own object starts hidden, so the guard lives on a helper that stays awake.
    internal void AskForWindow()
    {
        beforeAsk?.Invoke();
        Show();
    }

    /// <summary>Builds the dialog (hidden) on <paramref name="canvasRoot"/>, above what is there.</summary>
    public static QuitDialog Build(Transform canvasRoot, string line, bool guardWindowClose)
    {
        var dim = Ui.Panel(canvasRoot, RootName, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        var dialog = dim.GameObject.AddComponent<QuitDialog>();
        dialog.guardsWindowClose = guardWindowClose;
        var box = Ui.Panel(dim.Transform, "Box", Anchor.Center, Vector2.Zero, new Vector2(540, 260), Color.FromHex(0x161E38, 0.96f), 22f);
        box.ShadowSize = 18f;
        box.BorderWidth = 1.5f;
        box.BorderColor = Color.FromHex(0xFF7A1A, 0.6f);
        Ui.Label(box.Transform, "Title", "QUIT AIRTIME?", Anchor.Top, new Vector2(0, -26), new Vector2(480, 48), 34, Color.White, bold: true, shadow: true);
        Ui.Label(box.Transform, "Line", line, Anchor.Top, new Vector2(0, -82), new Vector2(480, 56), 20, Color.FromHex(0x9AA7C7));
        var quit = Ui.Button(box.Transform, "BtnQuitYes", "QUIT", Anchor.Bottom, new Vector2(-120, 26), new Vector2(200, 56), Color.FromHex(0xE63946), Color.White, 22, 14f);
        quit.OnClick.Bind(dialog, nameof(Quit));
        var stay = Ui.Button(box.Transform, "BtnQuitNo", "STAY", Anchor.Bottom, new Vector2(120, 26), new Vector2(200, 56), Color.FromHex(0x2A3356), Color.White, 22, 14f);
        stay.OnClick.Bind(dialog, nameof(Hide));
        // Staying loses nothing, so it is what a stray Enter presses.
        stay.GameObject.AddComponent(new MenuFocusDefault { Priority = 20 });
        stay.GameObject.AddComponent<MenuBackButton>();
        dim.GameObject.SetActive(false);

        var guard = new GameObject("QuitGuard");
        guard.Transform.SetParent(canvasRoot, false);
        guard.AddComponent<QuitGuard>().dialog = dialog;
        return dialog;
    }
}

/// <summary>While it is in the scene, the window's close button opens the quit dialog instead of ending the game.</summary>
public class QuitGuard : Behaviour
{
    public QuitDialog? dialog;

    protected override void OnEnable()
    {
        if (dialog.IsAlive() && dialog!.guardsWindowClose) World.Application.ConfirmClose = Ask;
    }

    protected override void OnDisable()
    {
        if (World.Application.ConfirmClose == (Action)Ask) World.Application.ConfirmClose = null;
    }

    private void Ask()
    {
        // A second press of the close button while it asks means it.
        if (!dialog.IsAlive() || dialog!.IsOpen) { World.Application.Quit(); return; }
        dialog.AskForWindow();
    }
}
