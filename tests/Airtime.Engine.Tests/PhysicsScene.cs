/*
 * Gives the physics tests a ready world and short ways to fill and step it. The constructor ties a
 * World, its PhysicsWorld and a GameHost together, and Run and RunSeconds advance them through the
 * host. ContactLog works apart from that: added to an object, it notes trigger and collision
 * callbacks for a test to read after stepping.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

/// <summary>A headless world with physics, stepped one 50 Hz fixed step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 0.02f;

    public PhysicsScene()
    {
        World = new World(new WorldOptions { RethrowHookExceptions = true });
        Physics = PhysicsWorld.Attach(World);
        Host = new GameHost(World, fixedDeltaTime: Dt);
    }

    public World World { get; }
    public PhysicsWorld Physics { get; }
    public GameHost Host { get; }

    /// <summary>
    /// Host.Run is given a total frame count, not an increment, hence the sum: after 5 frames,
    /// Run(3) passes 8.
    /// </summary>
    public void Run(int frames) => Host.Run(Host.FramesRun + frames);

    /// <summary>
    /// Rounding keeps a quotient just under a whole number from losing a frame to the cast. Half a
    /// step rounds to even, so RunSeconds(0.01f) runs none.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// y is the top surface, not the centre: the box is 1 thick, so Ground(-2f) is centred at -2.5.
    /// </summary>
    public GameObject Ground(float y = 0f, float size = 200f)
    {
        var g = new GameObject("ground");
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return g;
    }

    public (GameObject Go, Rigidbody Body) Box(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
        var rb = go.AddComponent(new Rigidbody { Mass = mass });
        return (go, rb);
    }

    public (GameObject Go, Rigidbody Body) Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent(new SphereCollider { Radius = radius });
        var rb = go.AddComponent(new Rigidbody { Mass = mass });
        return (go, rb);
    }

    /// <summary>A flat square of two triangles facing up, wound as the engine's meshes are.</summary>
    public static Mesh Quad(float half)
    {
        // Cross(b - a, c - a) points along +Y for both triangles; swapping two indices would turn
        // that face down. The arrays are new on each call, so a test may edit them in place.
        return new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, -half), new Vector3(half, 0, half) },
            Indices = new[] { 0, 1, 2, 2, 1, 3 },
        };
    }

    public void Dispose()
    {
        // Physics goes first because it is attached to the world.
        Physics.Dispose();
        World.Dispose();
    }
}

/// <summary>Records the physics callbacks a behaviour receives.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Triggers and hits share this list in order of arrival, while Collisions grows on hits alone,
    /// so an index in one does not fit the other.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.GameObject.Name);
        Collisions.Add(collision);
    }
}
