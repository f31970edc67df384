using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;

namespace Airtime.Game;

/// <summary>Keeps the guidance arrow floating above the player's vehicle; the route guidance turns it.</summary>
public class GuidanceArrowFollow : Behaviour
{
    public float height = 3.6f;
    public Transform? target;
    private float nextSearch;

    protected override void LateUpdate()
    {
        if (!target.IsAlive() && Time.TimeSinceStart >= nextSearch)
        {
            nextSearch = Time.TimeSinceStart + 0.5f;
            target = GameObject.FindWithTag("Player")?.Transform.Root;
        }
        if (!target.IsAlive()) return;
        Transform.Position = target!.Position + Vector3.UnitY * height;
    }
}

/// <summary>The arrow of the route guidance: a bright chevron that points along its forward axis.</summary>
public static class GuidanceArrow
{
    public static GameObject Build(VehicleClass cls)
    {
        var go = new GameObject("GuidanceArrow");
        var follow = go.AddComponent<GuidanceArrowFollow>();
        follow.height = cls switch { VehicleClass.Bus => 5.2f, VehicleClass.Bike => 2.8f, _ => 3.4f };
        var shape = new GameObject("Shape");
        shape.Transform.SetParent(go.Transform, false);
        var b = new MeshBuilder();
        // A flat arrow: a shaft and a head, with a little thickness so it reads edge-on too.
        Vector3[] outline =
        {
            new(-0.22f, 0, -0.9f), new(0.22f, 0, -0.9f), new(0.22f, 0, 0.1f), new(0.6f, 0, 0.1f),
            new(0f, 0, 0.95f), new(-0.6f, 0, 0.1f), new(-0.22f, 0, 0.1f),
        };
        foreach (float y in new[] { 0.08f, -0.08f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.Vertex(new Vector3(0, y, 0.1f), n, Vector2.Zero);
            int first = b.VertexCount;
            foreach (var p in outline) b.Vertex(p + new Vector3(0, y, 0), n, Vector2.Zero);
            for (int i = 0; i < outline.Length; i++) b.TriangleFacing(c, first + i, first + (i + 1) % outline.Length, n);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            Vector3 a = outline[i], e = outline[(i + 1) % outline.Length];
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, e - a));
            b.FlatQuad(a + new Vector3(0, 0.08f, 0), e + new Vector3(0, 0.08f, 0), e - new Vector3(0, 0.08f, 0), a - new Vector3(0, 0.08f, 0), -side, Vector2.One);
        }
        shape.AddComponent<MeshFilter>().Mesh = b.Build("guidance arrow");
        var green = Color.FromHex(0x39FF7A);
        shape.AddComponent<MeshRenderer>().Material = new Material("guidance arrow", green) { Emission = green * 0.7f, Lit = false };
        shape.Transform.LocalScale = new Vector3(1.6f);
        return go;
    }
}

/// <summary>
/// The countdown rule: a level that gives "Time Left" runs the objectives' countdown every frame
/// while it is being driven (the objectives have no caller for it of their own). Time attack keeps
/// its stopwatch only.
/// </summary>
[ExecutionOrder(10)]
public class CountdownClock : Behaviour
{
    public Objectives? objectives;
    public GamePlayMode? mode;

    /// <summary>The countdown is the rule of this run (not time attack, whose stopwatch replaces it; not free roam).</summary>
    public bool Runs => Enabled && objectives.IsAlive() && objectives.Enabled && objectives.objectiveState == Objectives.Objective.Timeout
        && !(mode.IsAlive() && mode.mode == GamePlayMode.Mode.timeAttack);

    protected override void Update()
    {
        var o = objectives;
        if (!Runs || o!.isCompelet || !o.gameManage.IsAlive() || o.gameManage!.gameState != GameManage.GameState.GamePlay || o.gameManage.isCutScene) return;
        o.Timeout();
    }
}
