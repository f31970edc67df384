/*
 * Checks the rules of the Singleton base class: which copy is kept, when one is made on demand,
 * and what the Instantiated and Destroyed flags say afterwards. Each test builds a small world
 * with NewWorld, creates copies or reads Instance, and usually runs one frame so that pending
 * destruction takes effect before it looks. The state under test is static per closed generic type
 * and outlives a world, so a new test needs a tag type of its own.
 */
using Airtime.Engine;
using Airtime.Game.Ads;

namespace Airtime.Game.Tests;

/// <summary>One kept instance per type: duplicates go, persistence survives loads, a destroyed one is not replaced.</summary>
public class SingletonTests
{
    // Each test gets its own closed type, because the kept instance and the flags are per type.
    public sealed class Probe<TTag> : Singleton<Probe<TTag>>;
    /// <summary>
    /// Names a template that cannot be found, which takes CreateInstance down its failing path.
    /// </summary>
    [SingletonPrefab("MissingTemplate")] public sealed class Missing : Singleton<Missing>;
    /// <summary>
    /// Empty tags: each one closes Probe into a separate type with separate static state. Sharing a
    /// tag between tests would let one test's kept instance or flags leak into another.
    /// </summary>
    private sealed class TwoPersistent; private sealed class Lonely; private sealed class Late;
    private sealed class Gone; private sealed class Survivor; private sealed class Hidden;

    /// <summary>
    /// Returns a world with scene A loaded and a second scene, B, ready at index 1, plus the sink
    /// that collects log texts. RethrowHookExceptions lets an exception in a behaviour hook fail
    /// the test instead of passing unnoticed. The caller disposes the world.
    /// </summary>
    private static (World World, MemoryLogSink Log) NewWorld()
    {
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var list = new BuildList().Add("A", _ => new GameObject("a")).Add("B", _ => new GameObject("b"));
        var world = new World(new WorldOptions { BuildList = list, Log = log, RethrowHookExceptions = true });
        world.Scenes.LoadScene(0);
        return (world, sink);
    }

    [Fact]
    public void Two_persistent_copies_keep_the_first_warn_and_mark_the_type_destroyed()
    {
        var (world, log) = NewWorld();
        using var _ = world;
        Probe<TwoPersistent> a, b;
        // Hooks wait until the block ends, so both copies already exist and are marked persistent
        // when the first hook runs.
        using (world.DeferCreationHooks())
        {
            a = new GameObject("first").AddComponent<Probe<TwoPersistent>>(); a.Persistent = true;
            b = new GameObject("second").AddComponent<Probe<TwoPersistent>>(); b.Persistent = true;
        }
        world.Frame(0.02f);
        Assert.Contains("There is more than one instance of Singleton of type \"Probe`1\". Keeping the first one. Destroying the others.", log.Texts);
        Assert.True(a.IsAlive());
        Assert.False(b.IsAlive());
        // Destroying the surplus copy sets the flag for the whole type, although the kept one is
        // still alive.
        Assert.True(Probe<TwoPersistent>.Destroyed);
        Assert.False(Probe<TwoPersistent>.Instantiated);
        Assert.Same(a, Probe<TwoPersistent>.Instance); // the stored reference is returned unchanged
    }

    [Fact]
    public void Instance_with_none_anywhere_makes_an_object_named_after_the_type()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        var made = Probe<Lonely>.Instance;
        Assert.NotNull(made);
        // The runtime name of a generic type gives only its number of type arguments, so the tag
        // does not appear in the object's name.
        Assert.Equal("Probe`1", made!.GameObject.Name);
        Assert.True(Probe<Lonely>.Instantiated);
        Assert.Same(made, Probe<Lonely>.Instance);
        Assert.Single(world.FindObjectsOfType<Probe<Lonely>>());
    }

    [Fact]
    public void A_copy_created_while_one_is_kept_destroys_its_own_object()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        var kept = Probe<Late>.Instance!;
        var late = new GameObject("late").AddComponent<Probe<Late>>();
        world.Frame(0.02f);
        Assert.True(kept.IsAlive());
        // The surplus copy takes its whole game object with it, not just the component.
        Assert.False(late.GameObject.IsAlive());
    }

    [Fact]
    public void After_the_kept_one_is_destroyed_Instance_is_absent_and_nothing_is_made()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        var kept = Probe<Gone>.Instance!;
        Behaviour.Destroy(kept.GameObject);
        world.Frame(0.02f);
        // Reading Instance must not bring back a destroyed singleton; the search below also covers
        // inactive objects, so a hidden replacement would be found.
        Assert.Null(Probe<Gone>.Instance);
        Assert.Empty(world.FindObjectsOfType<Probe<Gone>>(includeInactive: true));
    }

    [Fact]
    public void A_persistent_instance_survives_a_scene_load_and_the_new_scene_copy_goes()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        Probe<Survivor> kept;
        using (world.DeferCreationHooks())
        {
            kept = new GameObject("kept").AddComponent<Probe<Survivor>>();
            // Set inside the deferral, so the flag is in place before the creation hooks run.
            kept.Persistent = true;
        }
        Assert.Same(kept, Probe<Survivor>.Instance);
        // Index 1 is scene B, so this load replaces the scene in which the kept object was made.
        world.Scenes.LoadScene(1);
        world.Frame(0.02f);
        Assert.True(kept.IsAlive());
        var copy = new GameObject("copy").AddComponent<Probe<Survivor>>();
        world.Frame(0.02f);
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void Hidden_copies_are_not_collected_so_Instance_makes_a_fresh_shown_one()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        var go = new GameObject("inactive");
        go.AddComponent<Probe<Hidden>>();
        go.SetActive(false);
        var kept = Probe<Hidden>.Instance!;
        // Hidden behaviours are not collected: a fresh object is made.
        Assert.NotSame(go, kept.GameObject);
        Assert.True(kept.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_declared_template_that_cannot_be_found_raises_and_leaves_the_flags()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        // CreateInstance is called directly, so the failure is tested without going through
        // Instance.
        var ex = Assert.Throws<InvalidOperationException>(Missing.CreateInstance);
        Assert.Equal("Could not find Prefab \"MissingTemplate\" on Resources for Singleton of type \"Missing\".", ex.Message);
        // A failed creation must leave both flags as they were; no other test touches this type,
        // so they start out false.
        Assert.False(Missing.Instantiated);
        Assert.False(Missing.Destroyed);
    }
}
