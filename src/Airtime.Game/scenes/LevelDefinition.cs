using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Bot;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Scenes;

/// <summary>What building a course gave besides its objects: the bot's route and the intro flight.</summary>
public sealed record CourseBuild(List<RoutePoint> Route, CutsceneTimeline Cutscene, GameObject Level);

/// <summary>Turns one level file into a level definition: its hidden geometry, markers, poses, pieces and cutscene.</summary>
public static class LevelDefinition
{
    /// <summary>How high above the road a vehicle is put (it settles onto its wheels).</summary>
    public const float SpawnLift = 0.6f;
    /// <summary>A checkpoint's reset pose lies this far after its gate.</summary>
    public const float ResetAhead = 6f;
    /// <summary>The holder of the course's landmarks, shown on every preset.</summary>
    public const string LandmarksName = "Landmarks";
    /// <summary>Length of the deck laid behind the start pose.</summary>
    public const float StartPad = 16f;

    public static (stuntsGenerato.Stunts Definition, CourseBuild? Course) Create(LevelFile file, Transform checkpointTemplate, ResetCar resetCar,
        Transform root, Transform cutsceneCamera, GameManage gm, Animator endAnimator, bool full, params GameObject[] drivingCameras)
    {
        var levelObject = new GameObject($"Level {file.Level} {file.Name}");
        levelObject.Transform.SetParent(root, false);
        levelObject.SetActive(false);
        var lt = levelObject.Transform;

        var d = new stuntsGenerato.Stunts
        {
            prefebCheckpoints = checkpointTemplate,
            isLoop = file.Loop,
            adjustStuntsValue = file.Redirect,
            levelScore = file.Reward,
            resetCar = resetCar,
            level = levelObject,
        };

        d.InstantiatePoint = Marker(lt, "StartPoint", file.Start.Position + Vector3.UnitY * SpawnLift, file.Start.Heading);
        d.carReset = Marker(lt, "CarReset", file.Start.Position + Vector3.UnitY * SpawnLift, file.Start.Heading);
        d.groups.cutsceneCamLoc = Marker(lt, "CutsceneCamLoc", file.CutsceneCamera, 0f);

        var markers = new GameObject("CheckpointMarkers");
        markers.Transform.SetParent(lt, false);
        d.checkpointsParent = markers.Transform;

        float width = file.RoadWidth;
        var route = new List<RoutePoint>();
        var gates = new List<Vector3>();
        var course = new GameObject("Course");
        course.Transform.SetParent(lt, false);
        int checkpoint = 0;
        var bounds = new Bounds(file.Start.Position);
        var room = new Footprints();
        var leftOut = new List<string>();
        // A pad behind the start, so a vehicle put on the start pose always has deck under and behind it.
        if (full)
        {
            var pad = new TrackPiece { Kind = PieceKind.Platform, Length = StartPad, Index = -1 };
            var padStart = file.Start with { Position = file.Start.Position - TrackLayout.Forward(file.Start.Heading) * StartPad };
            StuntKit.BuildPiece(pad, padStart, width, 0f, course.Transform).Name = "StartPad";
        }
        foreach (var (piece, before, after) in TrackLayout.Walk(file.Track, file.Start))
        {
            if (piece.Kind == PieceKind.Checkpoint)
            {
                var at = StuntKit.Place(before, piece.Offset);
                var m = Marker(markers.Transform, $"Marker {checkpoint}", at, before.Heading);
                var holder = Marker(m, "Holder", at, before.Heading);
                Marker(holder, "Gate", at, before.Heading);
                Marker(holder, "Reset", at + TrackLayout.Forward(before.Heading) * ResetAhead + Vector3.UnitY * SpawnLift, before.Heading);
                gates.Add(at);
                checkpoint++;
                continue;
            }
            if (full && StuntKit.Footprint(piece, before) is { } footprint && !room.TryTake(footprint)) leftOut.Add(piece.Path);
            else if (full) StuntKit.BuildPiece(piece, before, width, 0f, course.Transform);
            bounds.Add(before.Position);
            bounds.Add(after.Position);
            // The bot's line: the centre of every road piece, with the piece's hints.
            // Over a gap the jump's speed holds: no braking in the air.
            float speed = piece.Kind == PieceKind.Gap && piece.Speed <= 0f && route.Count > 0 ? route[^1].Speed : piece.Speed;
            var line = TrackLayout.Centerline(piece, before, 4f);
            for (int i = 0; i < line.Count; i++)
                route.Add(new RoutePoint(line[i], speed, piece.Nitro, checkpoint, piece.Kind == PieceKind.Gap, piece.Kind == PieceKind.Loop));
        }

        // The alternative lines: laid like the course from their forks, each under its own holder. The
        // bot keeps to the course, so they add nothing to its line.
        var holders = new Dictionary<TrackPiece, Transform>();
        foreach (var (fork, piece, before, after) in TrackLayout.WalkLines(file.Track, file.Start))
        {
            if (!full) break;
            if (!holders.TryGetValue(fork, out var holder))
            {
                var go = new GameObject($"Line {fork.Path}");
                go.Transform.SetParent(course.Transform, false);
                holders[fork] = holder = go.Transform;
            }
            if (StuntKit.Footprint(piece, before) is { } footprint && !room.TryTake(footprint)) leftOut.Add(piece.Path);
            else StuntKit.BuildPiece(piece, before, width, 0f, holder);
            bounds.Add(before.Position);
            bounds.Add(after.Position);
        }

        // Stunt pieces placed on slots: a template per piece (active under the hidden container) and a slot in the level.
        foreach (var placed in file.Pieces)
        {
            if (!full) break;
            var template = StuntKit.BuildTemplate(placed, width, placed.Pose.Position.Y);
            template.Transform.SetParent(root, false);
            var slot = Marker(lt, $"Slot {d.groups.positions.Count}", placed.Pose.Position, placed.Pose.Heading);
            d.groups.stunts.Add(template.Transform);
            d.groups.positions.Add(slot);
            if (placed.Scale != Vector3.Zero) { d.groups.isScale = true; d.groups.scale = placed.Scale; }
            bounds.Add(placed.Pose.Position);
        }
        d.isGroup = d.groups.stunts.Count > 0;

        if (full)
        {
            var scenery = new GameObject(SceneryDetail.HolderName);
            scenery.Transform.SetParent(lt, false);
            // Landmarks are what a course is known by: they stay on every preset, unlike the small scenery.
            var landmarks = new GameObject(LandmarksName);
            landmarks.Transform.SetParent(lt, false);
            for (int i = 0; i < file.Props.Count; i++)
            {
                var prop = file.Props[i];
                if (StuntKit.Footprint(prop.Kind, prop.Pose.Position, prop.Pose.Heading, prop.Scale) is { } footprint && !room.TryTake(footprint))
                    leftOut.Add($"props[{i}]");
                else StuntKit.Thing(prop.Kind, prop.Pose.Position, prop.Pose.Heading, prop.Scale,
                    (Landmarks.Builds(prop.Kind) ? landmarks : scenery).Transform, "Untagged");
            }
            if (leftOut.Count > 0)
                Log.Warning($"{file.Source}: {leftOut.Count} loose things or crowd stands left out, each inside one placed before it: "
                    + string.Join(", ", leftOut.Take(3)) + (leftOut.Count > 3 ? ", ..." : ""));
            if (file.GroundReset)
            {
                // One slab at ground level under the whole course: whatever falls off is put back.
                var size = bounds.Max - bounds.Min + new Vector3(400f, 0f, 400f);
                ResetVolume(lt, new Volume(new Vector3((bounds.Min.X + bounds.Max.X) * 0.5f, -9f, (bounds.Min.Z + bounds.Max.Z) * 0.5f), new Vector3(size.X, 20f, size.Z)));
            }
            foreach (var v in file.ResetVolumes) ResetVolume(lt, v);
        }

        var intro = new GameObject("IntroCutscene");
        intro.Transform.SetParent(lt, false);
        var timeline = intro.AddComponent<CutsceneTimeline>();
        timeline.cameraRig = cutsceneCamera;
        timeline.endAnimator = endAnimator;
        timeline.gameManage = gm;
        timeline.hideWhilePlaying.AddRange(drivingCameras);
        FlightPath(timeline, file, gates, bounds);
        d.cutsceneStart = timeline;

        return (d, full ? new CourseBuild(route, timeline, levelObject) : null);
    }

    private static Transform Marker(Transform parent, string name, Vector3 position, float heading)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.Rotation = TrackLayout.Rotation(heading);
        return go.Transform;
    }

    private static void ResetVolume(Transform parent, Volume v)
    {
        var go = new GameObject("FallReset");
        go.Transform.SetParent(parent, false);
        go.Transform.Position = v.Center;
        go.AddComponent(new BoxCollider { IsTrigger = true, Size = v.Size });
        go.AddComponent<AutoResetCar>();
    }

    /// <summary>From the cutscene camera location over the gates, down behind the start.</summary>
    private static void FlightPath(CutsceneTimeline t, LevelFile file, List<Vector3> gates, Bounds bounds)
    {
        Vector3 centre = (bounds.Min + bounds.Max) * 0.5f;
        Vector3 f = TrackLayout.Forward(file.Start.Heading);
        t.positions.Add(file.CutsceneCamera);
        t.targets.Add(centre);
        // A few gates, seen from high up and to the side.
        int step = Math.Max(1, gates.Count / 3);
        for (int i = step - 1; i < gates.Count; i += step)
        {
            Vector3 g = gates[i];
            Vector3 away = Rotations.SafeNormalize(new Vector3(g.X - centre.X, 0, g.Z - centre.Z));
            if (away == Vector3.Zero) away = Vector3.UnitX;
            t.positions.Add(g + away * 35f + Vector3.UnitY * 28f);
            t.targets.Add(g);
        }
        Vector3 start = file.Start.Position;
        t.positions.Add(start - f * 14f + Vector3.UnitY * 6f);
        t.targets.Add(start + f * 20f + Vector3.UnitY * 1.5f);
        t.duration = Math.Clamp(2.2f * (t.positions.Count - 1), 4f, 10f);
    }

    private sealed class Bounds(Vector3 first)
    {
        public Vector3 Min = first, Max = first;
        public void Add(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }
    }
}
