using System.Numerics;

namespace Airtime.Engine.Tests;

/// <summary>
/// Smooth motion: frames at 60 a second between steps at 50 a second show bodies between their last
/// two steps, never the same pose twice, while every step still starts from the solver's own pose.
/// </summary>
public sealed class PhysicsInterpolationTests : IDisposable
{
    private const float Frame60 = 1f / 60f;
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });
    private readonly PhysicsWorld physics;

    public PhysicsInterpolationTests()
    {
        world.MakeCurrent();
        physics = PhysicsWorld.Attach(world);
    }

    public void Dispose()
    {
        physics.Dispose();
        world.Dispose();
    }

    /// <summary>A body gliding without gravity or drag: its true pose is a straight line in time.</summary>
    private (Transform Body, Rigidbody Rb) Glider()
    {
        var go = new GameObject("glider");
        go.AddComponent(new SphereCollider { Radius = 0.5f });
        var rb = go.AddComponent(new Rigidbody { UseGravity = false, Drag = 0f, AngularDrag = 0f });
        rb.Velocity = new Vector3(10f, 0f, 0f);
        return (go.Transform, rb);
    }

    private List<float> XPerFrame(Transform t, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            world.Frame(Frame60);
            xs.Add(t.Position.X);
        }
        return xs;
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 10)]   // without it one frame in six repeats the pose before
    public void At_sixty_frames_a_second_no_frame_repeats_a_pose(bool interpolate, int repeats)
    {
        physics.Interpolate = interpolate;
        var (t, _) = Glider();
        var xs = XPerFrame(t, 61);
        int same = xs.Zip(xs.Skip(1)).Count(p => p.First == p.Second);
        Assert.Equal(repeats, same);
    }

    [Fact]
    public void A_frame_shows_the_pose_as_far_between_the_last_two_steps_as_its_time_lies()
    {
        physics.Interpolate = true;
        var (t, _) = Glider();
        var xs = XPerFrame(t, 60);
        // Moving at 10 m/s the shown pose runs smoothly, a step (0.2 m) behind the solver: each frame
        // moves it a frame's worth, 1/6 m.
        var steps = xs.Zip(xs.Skip(1)).Skip(5).Select(p => p.Second - p.First).ToList();
        Assert.All(steps, d => Assert.InRange(d, 10f / 60f - 0.01f, 10f / 60f + 0.01f));
    }

    private sealed class StepWatcher : Behaviour
    {
        public readonly List<float> seen = new();
        protected internal override void FixedUpdate() => seen.Add(Transform.Position.X);
    }

    [Fact]
    public void The_steps_and_their_hooks_see_the_solvers_pose_not_the_shown_one()
    {
        physics.Interpolate = true;
        var (t, _) = Glider();
        var watcher = t.GameObject.AddComponent<StepWatcher>();
        XPerFrame(t, 60);
        // At 10 m/s each step moves the body 0.2 m: a fixed hook sees whole steps, never a shown pose between them.
        var seen = watcher.seen.Skip(1).ToList();
        Assert.True(seen.Count > 40);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.Equal(0.2f, p.Second - p.First, 3));
    }

    [Fact]
    public void A_body_that_game_code_moves_between_frames_goes_where_it_was_put()
    {
        physics.Interpolate = true;
        var (t, rb) = Glider();
        XPerFrame(t, 10);
        t.Position = new Vector3(-50f, 3f, 0f);   // a reset between frames
        world.Frame(Frame60);
        world.Frame(Frame60);
        // On from where it was put (two frames at 10 m/s, drawn up to a step behind), not back where it was.
        Assert.InRange(t.Position.X, -50f, -49.6f);
        Assert.Equal(3f, t.Position.Y, 3);
        Assert.Equal(10f, rb.Velocity.X, 2);
    }

    [Fact]
    public void Headless_runs_show_the_solvers_own_pose_and_a_window_turns_smoothing_on()
    {
        Assert.False(physics.Interpolate);
        world.Application.IsHeadless = false;
        Assert.True(physics.Interpolate);
    }
}
