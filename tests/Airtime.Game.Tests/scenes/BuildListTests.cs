using System.Reflection;
using Airtime.Engine;
using Airtime.Game.Scenes;
using Xunit.Abstractions;

namespace Airtime.Game.Tests.Scenes;

/// <summary>Every scene of the build list, built and run for a few frames, each in a world of its own.</summary>
public sealed class BuiltScenes
{
    public sealed record Built(string Name, bool Shipped, IReadOnlySet<Type> Behaviours, int BoundCalls, IReadOnlyList<string> UnresolvedEvents);

    public IReadOnlyList<Built> Scenes { get; }

    public BuiltScenes()
    {
        var list = GameScenes.CreateBuildList();
        var shipped = new HashSet<string> { GameScenes.Menu, SharedWorld.SceneName };
        foreach (var e in LevelScenes.All) shipped.Add(e.SceneName);
        var scenes = new List<Built>();
        for (int i = 0; i < list.Count; i++)
        {
            using var world = new World(new WorldOptions { BuildList = list, RethrowHookExceptions = true });
            PhysicsWorld.Attach(world);
            world.Scenes.LoadScene(i);
            // Hooks that build more of the scene (first frames, the shared world's load) get to run.
            for (int f = 0; f < 5; f++) world.Frame(0.02f);
            var behaviours = new HashSet<Type>();
            var unresolved = new List<string>();
            int calls = 0;
            foreach (var go in world.AllObjects.ToArray())
                foreach (var c in go.Components)
                {
                    if (c is Behaviour) behaviours.Add(c.GetType());
                    foreach (var (field, e) in EventsOf(c))
                        foreach (var call in e.Calls)
                            if (++calls > 0 && Problem(call) is { } why) unresolved.Add($"{go.Name}.{c.GetType().Name}.{field} -> {call.Target?.GetType().Name}.{call.Method}: {why}");
                }
            scenes.Add(new Built(list.NameOf(i), shipped.Contains(list.NameOf(i)), behaviours, calls, unresolved));
        }
        Scenes = scenes;
    }

    private static IEnumerable<(string Field, UiEvent Event)> EventsOf(Component c)
    {
        for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(UiEvent) && f.GetValue(c) is UiEvent e) yield return (f.Name, e);
    }

    /// <summary>Why a bound call would not reach a method, or null when it would.</summary>
    private static string? Problem(PersistentCall call)
    {
        if (!call.Target.IsAlive()) return "the target is gone";
        var m = MessageDispatch.FindMethod(call.Target.GetType(), call.Method, call.Arguments.Length);
        if (m is null) return $"no method taking {call.Arguments.Length} argument(s)";
        var ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            var a = call.Arguments[i];
            var pt = ps[i].ParameterType;
            bool fits = a is null ? !pt.IsValueType : pt.IsInstanceOfType(a) || (pt.IsEnum && a is int) || (a is IConvertible && typeof(IConvertible).IsAssignableFrom(pt));
            if (!fits) return $"argument {i} ({a?.GetType().Name ?? "null"}) does not fit {pt.Name}";
        }
        return null;
    }
}

/// <summary>
/// The build list as shipped: every bound UI event reaches a method, and every behaviour of the
/// game's own code is in a scene a player reaches, but for the exceptions below, each with its reason.
/// </summary>
public sealed class BuildListTests(BuiltScenes built, ITestOutputHelper output) : IClassFixture<BuiltScenes>
{
    /// <summary>Behaviours no shipped scene holds, on purpose.</summary>
    private static readonly Dictionary<Type, string> Exceptions = new()
    {
        [typeof(Airtime.Game.Ads.AdTestingScript)] = "the advert test screen of a developer build; the desktop game ships no ad test scene",
        [typeof(Airtime.Game.Ads.adsController)] = "a button front-end for advert requests; the game raises its requests from the pause, the completion and the resets",
        [typeof(LevelLoadFailure)] = "made only when a level file cannot be used (tested with broken files)",
        [typeof(Airtime.Game.Bot.LevelCycle)] = "the soak run's driver (--cycle-levels), put in the world by the executable, not by a scene",
        [typeof(Airtime.Game.Ads.HouseCard)] = "made when an advert moment (pause, completion, every sixth reset) shows a card",
        [typeof(Airtime.Game.Ads.BonusCard)] = "made when a player out of skips asks for the bonus card",
        [typeof(Airtime.Game.Stunts.GhostPlayer)] = "made when the level has the ghost of an earlier best run to show",
        [typeof(GenerateAllPoints)] = "a level-authoring aid for hand-placed checkpoint slots; courses come from level files",
        [typeof(Check)] = "marks the slots GenerateAllPoints fills; courses come from level files",
        [typeof(GetnextPoints)] = "waypoints of hand-made alternative routes; a course from a file has one way through its gates",
        [typeof(SelectRandomWay)] = "picks one of several hand-made routes; a course from a file has one way through its gates",
        [typeof(movetonext)] = "moves a splash scene on to the next; build index 0 is the menu itself",
        [typeof(showGroup)] = "shows hand-placed piece groups on flags; the level builder spawns a file's pieces itself",
        [typeof(initializePosAndPartners)] = "places hand-configured piece groups on request; the level builder spawns a file's pieces itself",
    };

    /// <summary>Behaviours another change puts into the shipped scenes (remove an entry once it is placed).</summary>
    private static readonly Dictionary<Type, string> Pending = new()
    {
        [typeof(killMe)] = "props of the courses, being placed",
        [typeof(Obscured)] = "props of the courses, being placed",
        [typeof(AlphaThreshold)] = "props of the courses, being placed",
        [typeof(Nitrous)] = "props of the courses, being placed",
    };

    private static IEnumerable<Type> GameBehaviours() => typeof(GameManage).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract && !t.IsGenericType);

    [Fact]
    public void Every_bound_UI_event_of_every_scene_reaches_a_method()
    {
        Assert.Equal(GameScenes.CreateBuildList().Count, built.Scenes.Count);
        // The menu and every level are driven by their buttons: the search found them.
        Assert.All(built.Scenes.Where(s => s.Shipped && s.Name != SharedWorld.SceneName), s => Assert.True(s.BoundCalls > 20, $"{s.Name}: {s.BoundCalls} bound calls"));
        var problems = built.Scenes.SelectMany(s => s.UnresolvedEvents.Select(p => $"{s.Name}: {p}")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_behaviour_of_the_game_is_in_a_scene_a_player_reaches()
    {
        var inShipped = built.Scenes.Where(s => s.Shipped).SelectMany(s => s.Behaviours).ToHashSet();
        // Behaviours of a developer scene that live with that scene's builder.
        var toolOnly = built.Scenes.Where(s => !s.Shipped).SelectMany(s => s.Behaviours)
            .Where(t => t.Namespace == typeof(GameScenes).Namespace && !inShipped.Contains(t)).ToHashSet();

        foreach (var s in built.Scenes)
            output.WriteLine($"{s.Name}{(s.Shipped ? "" : " (developer scene)")}: {string.Join(", ", s.Behaviours.Where(t => t.Assembly == typeof(GameManage).Assembly).Select(t => t.Name).Order())}");

        var missing = GameBehaviours().Where(t => !inShipped.Contains(t) && !toolOnly.Contains(t) && !Exceptions.ContainsKey(t) && !Pending.ContainsKey(t))
            .Select(t => t.FullName).Order().ToList();
        Assert.True(missing.Count == 0, "in no shipped scene, and not listed as an exception: " + string.Join(", ", missing));

        // The lists stay honest: an entry that a shipped scene now holds is taken off them.
        var placed = Exceptions.Keys.Concat(Pending.Keys).Where(inShipped.Contains).Select(t => t.Name).ToList();
        Assert.True(placed.Count == 0, "listed as not placed, but a shipped scene holds them: " + string.Join(", ", placed));
    }
}
