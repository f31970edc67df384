/*
 * Builds one small course from level text and checks its landmarks, skies and forked line in the
 * running world. The text holds the placeholder SKY, which each test replaces before handing it to
 * TestLevel.Of, so one layout serves four skies. The bot is switched off because these tests look
 * at the scene, not at a drive. The landmark theory needs no level and places its object directly
 * in a bare world.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests.Scenes;

/// <summary>What makes a course a place of its own: its landmarks, the sky over it and its alternative lines.</summary>
public sealed class CoursePlaceTests
{
    // Heading 0 runs along +Z; after the platform (z = 30) a fork leaves 12 m to the right, heading
    // out at 30 degrees, while the course goes straight on.
    private const string Course = """
        {
          "name": "Place", "class": "car", "level": 0, "sky": "SKY",
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "track": [
            { "piece": "platform", "length": 30 },
            { "piece": "fork", "offset": [12, 0, 0], "turn": 30, "line": [ { "piece": "straight", "length": 40 }, { "piece": "ramp", "length": 12, "rise": 2 } ] },
            { "piece": "straight", "length": 80 },
            { "piece": "checkpoint" },
            { "piece": "straight", "length": 50 }
          ],
          "props": [ { "kind": "tree", "position": [-30, 0, 40] }, { "kind": "lighthouse", "position": [-40, 0, 90] }, { "kind": "balloon", "position": [40, 60, 90] } ]
        }
        """;

    /// <summary>
    /// One theory case per entry of Landmarks.Kinds, so a kind added to that list is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        foreach (var k in Landmarks.Kinds) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_landmark_stands_on_its_foot_and_is_solid_where_it_should_be(string kind)
    {
        using var world = new World(new WorldOptions());
        // The object is made without passing this world in, so the world has to be the current one
        // first.
        world.MakeCurrent();
        var foot = new Vector3(10, 3, -5);
        var go = StuntKit.Thing(kind, foot, 30f, 1f, null, "Untagged");
        var renderers = go.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        // The height is taken over the bounds of all renderers together, so a landmark made of
        // several meshes counts as one: parts spanning 3 to 8 and 8 to 14 give 11 m.
        float low = renderers.Min(r => r.WorldBounds().Min.Y), high = renderers.Max(r => r.WorldBounds().Max.Y);
        Assert.True(high - low > 6f, $"{kind} is {high - low:0.0} m tall: too small to see from the course");
        if (kind == Landmarks.Balloon)
        {
            // A balloon floats where it is put, and nothing can drive into it.
            Assert.True(low >= foot.Y - 0.01f);
            Assert.Empty(go.GetComponentsInChildren<Collider>());
        }
        else
        {
            // The foot is at Y = 3, so the lowest point may lie between 2.7 and 3.3: slightly sunk
            // or raised, but not floating.
            Assert.InRange(low, foot.Y - 0.3f, foot.Y + 0.3f);
            Assert.NotEmpty(go.GetComponents<BoxCollider>());
        }
    }

    [Fact]
    public void Landmarks_stay_on_the_lowest_preset_where_the_small_scenery_goes()
    {
        using var level = TestLevel.Of(Course.Replace("SKY", "day"), bot: false);
        // The level is set while the scene runs and then given frames to take effect. Going back
        // up to 2 below shows that the tree was hidden, not destroyed, which is why the lookups
        // include inactive objects.
        level.World.Graphics.Quality.CurrentLevel = 0;
        level.Frames(3);
        Assert.False(level.World.FindIncludingInactive("tree")!.ActiveInHierarchy);
        Assert.True(level.World.FindIncludingInactive(Landmarks.Lighthouse)!.ActiveInHierarchy);
        level.World.Graphics.Quality.CurrentLevel = 2;
        level.Frames(2);
        Assert.True(level.World.FindIncludingInactive("tree")!.ActiveInHierarchy);
    }

    [Fact]
    public void Each_sky_lights_the_course_its_own_way()
    {
        var skies = new Dictionary<string, (float Top, float Elevation, float Sun)>();
        foreach (var sky in new[] { "day", "dusk", "night", "overcast" })
        {
            using var level = TestLevel.Of(Course.Replace("SKY", sky), bot: false);
            level.Frames(3); // the shared world is added on the first frames
            var env = level.World.Graphics.Environment;
            var top = env.SkyTopColor;
            // The sun shines along its forward vector, so the downward part gives its height: a
            // forward Y of -0.5 is 30 degrees above the horizon. The clamp keeps a rounding error
            // just past 1 from making Asin return NaN.
            float elevation = MathF.Asin(Math.Clamp(-env.Sun!.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
            skies[sky] = ((top.R + top.G + top.B) / 3f, elevation, env.Sun.Intensity);
        }
        Assert.True(skies["night"].Top < 0.1f && skies["night"].Sun < skies["day"].Sun, "a dark sky and a dim moon at night");
        Assert.InRange(skies["dusk"].Elevation, 3f, 20f);
        Assert.True(skies["day"].Elevation > 30f);
        Assert.True(skies["overcast"].Sun < skies["day"].Sun);
        // Top holds the mean of the three colour channels, so two skies of equal average
        // brightness would fail here even with different hues.
        Assert.Equal(4, skies.Values.Select(s => s.Top).Distinct().Count());
        // A file that names no sky is under a clear day.
        Assert.Equal(SkyKind.Day, LevelFileReader.Parse(Course.Replace("\"sky\": \"SKY\",", ""), "day.json").Sky);
    }

    [Fact]
    public void An_alternative_line_is_built_solid_beside_the_course_the_bot_keeps_to_and_the_land_keeps_clear_of_it()
    {
        using var level = TestLevel.Of(Course.Replace("SKY", "day"), bot: false);
        level.Frames(2);
        // The name carries the fork's index in the track array, 1, counted from zero after the
        // platform. Its two children match the straight and the ramp of the fork's own line, so
        // adding a piece to the course text before the fork or inside it changes these checks.
        var line = level.World.Find("Line track[1]")!;
        Assert.Equal(2, line.Transform.ChildCount);
        Assert.NotEmpty(line.GetComponentsInChildren<MeshCollider>().Where(c => !c.IsTrigger).Concat<Collider>(line.GetComponentsInChildren<BoxCollider>()));
        // The line leaves 12 m to the right and heads away: 40 m on, it lies some 32 m off the course's middle.
        var far = new Vector3(12f + 40f * MathF.Sin(MathF.PI / 6f), 10f, 30f + 40f * MathF.Cos(MathF.PI / 6f));
        // The point is the end of the fork's 40 m straight, at about X = 32, Z = 64.6. The ray
        // starts 5 m above the road height of 10 and reaches 5 m below it.
        Assert.True(Physics.Raycast(far + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 10f), "road under the line");
        Assert.Equal(10f, hit.Point.Y, 1);
        Assert.All(level.Parts.Course!.Route, p => Assert.True(MathF.Abs(p.Position.X) < 0.01f, $"the bot's line stays on the course ({p.Position})"));
        var site = CourseSite.Find(level.World)!;
        // The point is some 32 m from the main course, so a distance under 1 m is possible only if
        // the site counts the fork's line as part of the route.
        Assert.True(site.DistanceToRoute(new Vector2(far.X, far.Z)) < 1f, "no building is put on the line");
    }
}
