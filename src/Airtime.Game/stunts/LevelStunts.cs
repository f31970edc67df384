using System.Globalization;
using System.Numerics;
using System.Text;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Game.Stunts;

/// <summary>
/// Puts the stunt side of a run into a level scene: the trick tracker and its HUD, the run against
/// the records with the ghost of the best run and the split times, the result card on the complete
/// panels and the instant replay.
/// </summary>
public static class LevelStunts
{
    /// <summary>The scene step.</summary>
    public static LevelRun AddTo(GameplaySceneParts level, FinishOrbit? orbit = null)
    {
        var gm = level.GameManage;
        var go = new GameObject("Stunts");
        var tracker = go.AddComponent<StuntTracker>();
        tracker.gameManage = gm;
        tracker.checkpointParent = level.CheckpointParent.Transform;

        var run = go.AddComponent<LevelRun>();
        run.tracker = tracker;
        run.gameManage = gm;
        run.level = level.Level.Level;
        run.vehicleClass = (int)level.Level.Class;
        run.course = CourseStamp(level.Level);
        run.medals = level.Level.Medals;

        var hud = level.Rig.Screen.Hud;
        StuntHud.Build(hud, tracker);
        SplitsHud.Build(hud, tracker, run);
        var replay = InstantReplay.Build(run, tracker, gm, TracksideCameras(level));
        level.Rig.Screen.Keys.replay = replay;
        replay.navigator = level.Rig.Screen.Keys.navigator;
        replay.alsoHidden = new[] { level.Rig.Screen.showingMsg };
        var card = ResultsCard.Build(level.Rig.Screen.Canvas.Transform, new[] { gm.uIGameComplete, gm.uIGameCompleteBike }, run, tracker, replay);
        // The lap of honour frames the vehicle between the complete panel and the card.
        if (orbit is not null) orbit.besides = new[] { card.GetComponent<RectTransform>() };
        return run;
    }

    /// <summary>
    /// A fingerprint of the course's shape (start and pieces): a ghost driven on another shape of the
    /// course would drive through thin air. Props and hints may change without losing the ghost.
    /// </summary>
    public static uint CourseStamp(LevelFile level)
    {
        var text = new StringBuilder();
        void Add(float x) => text.Append(x.ToString("R", CultureInfo.InvariantCulture)).Append(',');
        Add(level.Start.Position.X); Add(level.Start.Position.Y); Add(level.Start.Position.Z); Add(level.Start.Heading);
        foreach (var p in level.Track.SelectMany(p => p.Line is { } line ? line.Prepend(p) : new[] { p }))
        {
            if (p.Kind is PieceKind.Prop or PieceKind.Obstacle) continue;
            text.Append(p.Kind).Append(':');
            Add(p.Length); Add(p.Width); Add(p.Rise); Add(p.Radius); Add(p.Angle); Add(p.Bank);
            Add(p.Offset.X); Add(p.Offset.Y); Add(p.Offset.Z);
            text.Append(';');
        }
        return GhostFile.CourseStamp(text.ToString());
    }

    /// <summary>
    /// Where the replay's trackside cameras stand: beside the middle of every jump, a little below
    /// the lip so the vehicle crosses the sky, and every so often along the road, a storey up.
    /// </summary>
    public static List<Vector3> TracksideCameras(GameplaySceneParts level)
    {
        var points = new List<Vector3>();
        if (level.Course?.Route is not { Count: > 1 } route) return points;
        float width = level.Level.RoadWidth;
        float since = 0f;
        int side = 1;
        for (int i = 1; i < route.Count; i++)
        {
            var span = route[i].Position - route[i - 1].Position;
            var flat = new Vector3(span.X, 0f, span.Z);
            if (flat.LengthSquared() < 1e-4f) continue;
            var along = Vector3.Normalize(flat);
            var right = new Vector3(along.Z, 0f, -along.X);
            if (route[i].Air && !route[i - 1].Air)
            {
                int end = i;
                while (end + 1 < route.Count && route[end + 1].Air) end++;
                var lip = route[i - 1].Position;
                var far = route[Math.Min(end + 1, route.Count - 1)].Position;
                points.Add((lip + far) * 0.5f + right * (width + 16f) - Vector3.UnitY * 1.5f);
                since = 0f;
                continue;
            }
            since += flat.Length();
            if (since > 140f)
            {
                points.Add(route[i].Position + right * side * (width * 0.5f + 9f) + Vector3.UnitY * 5f);
                side = -side;
                since = 0f;
            }
        }
        return points;
    }
}
