using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Game.Menu;

/// <summary>
/// The menu's notice about a level whose file cannot be used: the level, the file's name, the field
/// and what was expected there. It comes up when START is pressed on such a level, and when the menu
/// opens after a level failed to load.
/// </summary>
public sealed class LevelFaultNotice : Behaviour
{
    public LevelDirectory? levels;
    /// <summary>The notice itself (hidden until needed).</summary>
    public GameObject? panel;
    public Label? txtTitle, txtFile, txtField, txtExpected;

    protected override void Start()
    {
        if (LevelLoadFailure.Take() is { } failure) Show(failure.title, failure.Fault);
    }

    /// <summary>Shows the notice when the level at this build index cannot be loaded; false (and nothing shown) when it can.</summary>
    public bool ShowIfBroken(int buildIndex)
    {
        if (levels?.FromBuildIndex(buildIndex) is not { Fault: { } fault } level) return false;
        Show(level.Title, fault);
        return true;
    }

    public void Show(string title, LevelFault fault)
    {
        Set(txtTitle, $"{title.ToUpperInvariant()} CANNOT BE LOADED");
        Set(txtFile, fault.File);
        Set(txtField, fault.Field.Length == 0 ? "the whole file" : fault.Field);
        Set(txtExpected, "expected " + fault.Expected);
        panel?.SetActive(true);
    }

    public bool Shown => panel.IsAlive() && panel!.ActiveSelf;

    private static void Set(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }
}
