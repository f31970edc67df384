/*
 * Checks name, path, tag and type lookups against hidden objects, then the life of an object after
 * a destroy request. Destroy only marks its target, which stays alive and attached until the frame
 * ends, or until its delay has passed; DestroyImmediate acts inside the call. Small behaviours
 * look at the target from Update and LateUpdate, and the shared journal shows which hooks a
 * removal triggers.
 */
namespace Airtime.Engine.Tests.Core;

/// <summary>Finding objects, hidden objects, and the two kinds of destroy.</summary>
public sealed class ObjectTests : IDisposable
{
    private readonly EngineWorld engine = new();
    private readonly JournalBook book = new();

    public void Dispose() => engine.Dispose();

    private sealed class Marker : Behaviour;

    [Fact]
    public void Hidden_objects_and_their_children_are_not_found_by_name_or_tag_but_by_type_when_asked()
    {
        var w = engine.World;
        var shown = engine.Object("Shown");
        shown.Tag = "Player";
        shown.AddComponent<Marker>();
        var parent = engine.Object("Parent");
        var child = engine.Object("Child", parent.Transform);
        child.Tag = "Player";
        child.AddComponent<Marker>();
        // Only the parent is switched off. The child's own flag stays on, so the searches must go
        // by the state of the whole chain.
        parent.SetActive(false);

        Assert.Null(w.Find("Child"));
        Assert.Null(w.Find("Parent"));
        Assert.Same(shown, w.FindWithTag("Player"));
        Assert.Equal(new[] { shown }, w.FindAllWithTag("Player"));
        Assert.Single(w.FindObjectsOfType<Marker>());
        Assert.Equal(2, w.FindObjectsOfType<Marker>(includeInactive: true).Count);
        // Results come in scene order: the marker on "Shown" is at index 0 and the hidden child's
        // at index 1.
        Assert.Same(child.GetComponent<Marker>(), w.FindObjectsOfType<Marker>(true)[1]);
        Assert.Same(child, w.FindIncludingInactive("Child"));

        parent.SetActive(true);
        Assert.Same(child, w.Find("Child"));
        Assert.Equal(2, w.FindAllWithTag("Player").Count);
    }

    [Theory]
    [InlineData("Canvas/Panel/Button", "Button")]
    [InlineData("/Canvas/Panel", "Panel")]
    [InlineData("Panel/Button", "Button")]      // a path may start below the top level
    [InlineData("Canvas/Missing", null)]
    [InlineData("/Panel/Button", null)]         // a leading slash means a top-level object
    [InlineData("Button", "Button")]
    public void Find_walks_paths_of_names(string path, string? expected)
    {
        var canvas = engine.Object("Canvas");
        var panel = engine.Object("Panel", canvas.Transform);
        engine.Object("Button", panel.Transform);
        // A failed search gives null, which the conditional access carries through to match the
        // null cases.
        Assert.Equal(expected, engine.World.Find(path)?.Name);
    }

    [Fact]
    public void Find_path_looks_past_a_first_top_level_object_of_the_same_name()
    {
        // This first Canvas has no children, so a search that settled on the first match would
        // miss "Back".
        engine.Object("Canvas");
        var second = engine.Object("Canvas");
        var b = engine.Object("Back", second.Transform);
        Assert.Same(b, engine.World.Find("Canvas/Back"));
    }

    private sealed class Counter : Behaviour
    {
        public Transform? Parent;
        public List<int> Counts = new();
        /// <summary>
        /// LateUpdate runs after the Update that asks for the destroy, so the count shows whether
        /// the child is still attached within that same frame.
        /// </summary>
        protected internal override void LateUpdate() => Counts.Add(Parent!.ChildCount);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_the_object_counts_until_then()
    {
        var parent = engine.Object("Checkpoints");
        var first = engine.Object("CP1", parent.Transform);
        first.AddComponent(new Journaled { Journal = book });
        engine.Object("CP2", parent.Transform);
        var counter = engine.Object("Counter").AddComponent(new Counter { Parent = parent.Transform });
        engine.Run();

        var killer = engine.Object("Killer").AddComponent(new DestroyOnUpdate { Target = first });
        // Cleared after Killer is added, so the book holds only the lines of the frame that
        // destroys CP1.
        book.Clear();
        engine.Run();
        Assert.Equal(new[] { 2, 2 }, counter.Counts); // still counted in the frame that destroyed it
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.False(first.IsAlive());
        // The removal hooks are the last two lines: they run after all of the frame's own hooks,
        // OnDisable before OnDestroy.
        Assert.Equal("CP1.OnDisable", book.Lines[^2]);
        Assert.Equal("CP1.OnDestroy", book.Lines[^1]);
        Assert.Null(engine.World.Find("CP1"));
        Assert.False(first.GetComponent<Journaled>() is { } j && j.IsAlive());
        Assert.False(killer.Target.Transform.IsAlive());

        engine.Run();
        // The drop from 2 to 1 becomes visible only in the frame after the destroying one.
        Assert.Equal(new[] { 2, 2, 1 }, counter.Counts);
    }

    private sealed class DestroyOnUpdate : Behaviour
    {
        public GameObject Target = null!;
        public bool SeenAliveAfterRequest;
        protected internal override void Update()
        {
            // The field keeps pointing at the object after its removal, so without this check
            // later frames would ask for the destroy again.
            if (!Target.IsAlive()) return;
            Destroy(Target);
            // Recorded straight after the request: the target must still be alive and have its
            // parent.
            SeenAliveAfterRequest = Target.IsAlive() && Target.Transform.Parent is not null;
        }
    }

    [Fact]
    public void A_destroyed_object_is_still_alive_and_in_place_until_the_frame_ends()
    {
        var parent = engine.Object("P");
        var target = engine.Object("T", parent.Transform);
        var killer = engine.Object("K").AddComponent(new DestroyOnUpdate { Target = target });
        engine.Run();
        // Read after the frame, because the flag was stored during Update while the object has
        // since been removed.
        Assert.True(killer.SeenAliveAfterRequest);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void Destroy_immediate_removes_the_object_and_its_children_at_once()
    {
        var parent = engine.Object("P");
        var target = engine.Object("T", parent.Transform);
        var grandChild = engine.Object("G", target.Transform);
        grandChild.AddComponent(new Journaled { Journal = book });

        // No frame is running or needed; the checks below see the result at once. The journal sits
        // on the grandchild, so its lines show that removal reaches down the tree.
        engine.World.DestroyImmediate(target);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(target.IsAlive());
        Assert.False(grandChild.IsAlive());
        Assert.Equal(new[] { "G.Awake", "G.OnEnable", "G.OnDisable", "G.OnDestroy" }, book.Lines);
        engine.Run();
        // A frame afterwards adds nothing to the four lines, so the removed behaviour is no longer
        // called.
        Assert.Equal(4, book.Lines.Count);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_stops_its_hooks()
    {
        var go = engine.Object("O");
        var j = go.AddComponent(new Journaled { Journal = book });
        engine.Run();
        engine.World.Destroy(j);
        // Requested between frames, the destroy still waits for the end of the next one, so the
        // component can be found here.
        Assert.Same(j, go.GetComponent<Journaled>());
        engine.Run();
        Assert.Null(go.GetComponent<Journaled>());
        Assert.True(go.IsAlive());
        Assert.False(j.IsAlive());
        // Taken after the removal, so OnDisable and OnDestroy are already counted and any further
        // line would come from a hook that still runs.
        int n = book.Lines.Count;
        engine.Run();
        Assert.Equal(n, book.Lines.Count);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        var go = engine.Object("O");
        engine.World.Destroy(go, 0.5f);
        // The delay of 0.5 s is 25 frames of 0.02 s. The checks stand at 24 frames (0.48 s) and 26
        // frames (0.52 s), so rounding in the summed time cannot tip them.
        engine.Run(24);
        Assert.True(go.IsAlive());
        engine.Run(2);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void IsAlive_is_null_safe()
    {
        GameObject? none = null;
        // An extension method can be called on a null reference, so the call itself does not throw
        // and the answer is false.
        Assert.False(none.IsAlive());
        Assert.True(engine.Object("x").IsAlive());
    }

    [Fact]
    public void Destroying_a_transform_is_refused()
    {
        var go = engine.Object("O");
        Assert.Throws<InvalidOperationException>(() => engine.World.Destroy(go.Transform));
    }
}
