using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Scenes;

/// <summary>
/// A level that could not be loaded, carried across the load back to the menu: which level and what
/// is wrong with its file. It loads the menu on the first frame (a scene build cannot replace itself
/// while it runs), and the menu shows it and lets it go.
/// </summary>
public sealed class LevelLoadFailure : Behaviour
{
    public string title = "";
    /// <summary>The file's name, the field and what was expected there (a fault kept in plain fields).</summary>
    public string file = "", path = "", expected = "";

    public LevelFault Fault => new(file, path, expected);

    public static LevelLoadFailure Report(string title, LevelFault fault)
    {
        var go = new GameObject(nameof(LevelLoadFailure));
        var failure = go.AddComponent<LevelLoadFailure>();
        failure.title = title;
        (failure.file, failure.path, failure.expected) = (fault.File, fault.Field, fault.Expected);
        DontDestroyOnLoad(go);
        return failure;
    }

    /// <summary>Takes the failure that waits for the menu, if there is one.</summary>
    public static LevelLoadFailure? Take()
    {
        var waiting = World.Current.FindObjectOfType<LevelLoadFailure>(includeInactive: true);
        if (waiting is null) return null;
        World.Current.DestroyImmediate(waiting.GameObject);
        return waiting;
    }

    protected override void Start()
    {
        // An automated run that only wanted this level has nothing more to do.
        if (World.Application.QuitOnEnd) World.Application.Quit();
        else if (World.Scenes.BuildList.Count > 0) World.Scenes.LoadSceneAsync(0);
    }
}
