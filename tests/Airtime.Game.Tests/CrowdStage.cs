/*
 * Gives prop, crowd and camera tests a small running world without a full level. The constructor
 * makes the world, attaches physics if asked, wraps it in a host and then loads the scene. Tests
 * next create objects through Build and advance time with Frames or Seconds, and must dispose the
 * stage at the end.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Tests;

/// <summary>A bare gameplay scene for the world props and cameras: 50 frames per second.</summary>
internal sealed class CrowdStage : IDisposable
{
    public const float Dt = 0.02f;

    public World World { get; }
    public GameHost Host { get; }
    public MemoryLogSink LogLines { get; } = new();

    public CrowdStage(int scene = 2, bool physics = false, int seed = 1)
    {
        var log = new DiagnosticLog(2000);
        log.AddSink(LogLines);
        // Rethrowing lets an exception inside an object's hook fail the test instead of passing
        // unnoticed.
        World = new World(new WorldOptions { BuildList = TestLevel.Scenes(), Log = log, RethrowHookExceptions = true, Seed = seed });
        if (physics) PhysicsWorld.Attach(World);
        Host = new GameHost(World, fixedDeltaTime: Dt);
        World.Scenes.LoadScene(scene);
    }

    /// <summary>Builds objects with their creation hooks run together at the end, as a scene builder does.</summary>
    public T Build<T>(Func<T> build)
    {
        // The deferral ends when this block is left, so hooks run after build has set its fields
        // and before the caller gets the result.
        using (World.DeferCreationHooks()) return build();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }
    /// <summary>
    /// Rounding guards against a quotient just below a whole number: 1.9 s must give 95 frames, not
    /// 94.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public static GameObject Player(Vector3 at)
    {
        var go = new GameObject("Car") { Tag = "Player" };
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// A missing collider is added and stays on the object, so a second call finds and reuses it.
    /// </summary>
    public static Collision HitBy(GameObject other) => new() { Collider = other.GetComponent<Collider>() ?? other.AddComponent(new BoxCollider()) };

    public static Collider TriggerBy(GameObject other) => other.GetComponent<Collider>() ?? other.AddComponent(new BoxCollider());

    public void Dispose() { Host.Dispose(); World.Dispose(); }
}
