/*
 * Checks how a terrain tile, made of a High, a Medium and a Low object, shows one mesh according
 * to the camera's distance over the ground. Tile creates the three pieces together, a test moves
 * the camera, and frames are run until the periodic distance check has happened; Shown then turns
 * the renderers' Enabled flags into letters. The component on the High piece looks up its partners
 * by the number in its name and steers all three, while those on the partners are gone after the
 * first frame. World, log and warnings come from the base class.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;

namespace Airtime.Game.Tests.Graphics;

/// <summary>Landscape tiles switching between their three meshes by the main camera's ground distance.</summary>
public sealed class TerrainLODTests : LoggedWorldTest
{
    /// <summary>
    /// At 0.05 s a frame, four frames make up the 0.2 s between distance checks.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly Transform camera;

    public TerrainLODTests()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        camera = cam.Transform;
    }

    /// <summary>One object of a tile: a mesh renderer and, as the scene gives every one of them, a TerrainLOD.</summary>
    private MeshRenderer Piece(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = Meshes.Plane(10f, 10f);
        var r = go.AddComponent<MeshRenderer>();
        go.AddComponent<TerrainLOD>();
        return r;
    }

    /// <summary>
    /// Hooks are held back until the method returns, so all three pieces exist when the first
    /// TerrainLOD looks for its partners. Without this, High would start before Medium and Low had
    /// been created.
    /// </summary>
    private (MeshRenderer High, MeshRenderer Medium, MeshRenderer Low) Tile(string high = "High 3", string medium = "Medium 3", string low = "Low 3")
    {
        using var defer = world.DeferCreationHooks();
        var root = new GameObject("Terrain").Transform;
        return (Piece(root, high, Vector3.Zero), Piece(root, medium, Vector3.Zero), Piece(root, low, Vector3.Zero));
    }

    /// <summary>Runs past at least one distance check.</summary>
    private void Settle()
    {
        // Six frames are 0.3 s, longer than the 0.2 s interval, so a check falls within them
        // wherever the countdown stands.
        for (int i = 0; i < 6; i++) world.Frame(Dt);
    }

    /// <summary>
    /// Joins the letters of every visible mesh: two at once would give "HM" and none an empty
    /// string. Comparing with one letter therefore also proves the other two hidden.
    /// </summary>
    private static string Shown(MeshRenderer high, MeshRenderer medium, MeshRenderer low)
        => (high.Enabled ? "H" : "") + (medium.Enabled ? "M" : "") + (low.Enabled ? "L" : "");

    /// <summary>
    /// Each limit belongs to the farther band: 749.9 m is still High, 750 m is Medium, and 1500 m
    /// is Low. The diagonal case is sqrt(900² + 1200²) = 1500.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, "H")]
    [InlineData(749.9f, 0f, 0f, "H")]
    [InlineData(750f, 0f, 0f, "M")]
    [InlineData(0f, 0f, -750f, "M")]
    [InlineData(1499.9f, 0f, 0f, "M")]
    [InlineData(1500f, 0f, 0f, "L")]
    [InlineData(900f, 0f, 1200f, "L")]      // 1500 m along a diagonal: both ground axes count
    [InlineData(0f, 2000f, 0f, "H")]        // straight above the tile: height does not count
    [InlineData(740f, 5000f, 0f, "H")]
    public void The_band_of_the_ground_distance_picks_the_mesh(float x, float y, float z, string shown)
    {
        var (high, medium, low) = Tile();
        camera.Position = new Vector3(x, y, z);
        Settle();
        Assert.Equal(shown, Shown(high, medium, low));
        Assert.Equal(shown switch { "H" => TerrainLOD.LOD_LEVEL.LOD0, "M" => TerrainLOD.LOD_LEVEL.LOD1, _ => TerrainLOD.LOD_LEVEL.LOD2 },
            high.GetComponent<TerrainLOD>()!.LOD);
    }

    [Fact]
    public void Partners_start_hidden_without_shadows_or_a_behaviour_and_the_tile_switches_back_and_forth()
    {
        var (high, medium, low) = Tile();
        world.Frame(Dt);
        Assert.Equal("H", Shown(high, medium, low));
        Assert.Equal(ShadowCastingMode.Off, medium.ShadowCasting);
        Assert.Equal(ShadowCastingMode.Off, low.ShadowCasting);
        Assert.Equal(ShadowCastingMode.On, high.ShadowCasting);
        // Only the High piece keeps its behaviour, so no partner can switch the same renderers
        // against it.
        Assert.Null(medium.GetComponent<TerrainLOD>());
        Assert.Null(low.GetComponent<TerrainLOD>());

        // Goes out to Low, then back through Medium to High, so hidden meshes must also be
        // switched on again.
        camera.Position = new Vector3(0f, 0f, 2000f);
        Settle();
        Assert.Equal("L", Shown(high, medium, low));
        camera.Position = new Vector3(0f, 0f, 1000f);
        Settle();
        Assert.Equal("M", Shown(high, medium, low));
        camera.Position = Vector3.Zero;
        Settle();
        Assert.Equal("H", Shown(high, medium, low));
    }

    [Fact]
    public void The_distance_is_checked_every_fifth_of_a_second_not_every_frame()
    {
        var (high, medium, low) = Tile();
        world.Frame(Dt);
        // Well inside the Low band, so the first check after this move must change the mesh.
        camera.Position = new Vector3(3000f, 0f, 0f);
        // The countdown of 0.2 s started before the first frame: 0.15 s in, no check has run yet; by 0.3 s one has.
        for (int i = 0; i < 2; i++) world.Frame(Dt);
        Assert.Equal("H", Shown(high, medium, low));
        for (int i = 0; i < 3; i++) world.Frame(Dt);
        Assert.Equal("L", Shown(high, medium, low));
    }

    [Fact]
    public void A_tile_number_with_leading_zeros_finds_its_partners_written_without_them()
    {
        // The number is read as 7 and the partner names are built from that, so "High 007" looks
        // for "Medium 7" and "Low 7".
        var (high, medium, low) = Tile("High 007", "Medium 7", "Low 7");
        camera.Position = new Vector3(1000f, 0f, 0f);
        Settle();
        Assert.Equal("M", Shown(high, medium, low));
        Assert.Same(medium, high.GetComponent<TerrainLOD>()!.LOD1);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Zeros are dropped from the High name only, so a partner called "Medium 03" is not found for
    /// tile 3. The name 99999999999 is made of digits but exceeds the int limit of 2147483647, and
    /// is reported as malformed.
    /// </summary>
    [Theory]
    [InlineData("High 3", "Medium 3", "Low 4", "terrain tile 'High 3' has no \"Low 3\"; it keeps its full mesh")]
    [InlineData("High 3", "Medium 03", "Low 03", "terrain tile 'High 3' has no \"Medium 3\" and \"Low 3\"; it keeps its full mesh")]
    [InlineData("High x3", "Medium 3", "Low 3", "terrain tile 'High x3' is not named \"High \" and a tile number; it keeps its full mesh")]
    [InlineData("Highlands", "Medium 3", "Low 3", "terrain tile 'Highlands' is not named \"High \" and a tile number; it keeps its full mesh")]
    [InlineData("High 99999999999", "Medium 3", "Low 3", "terrain tile 'High 99999999999' is not named \"High \" and a tile number; it keeps its full mesh")]
    public void A_missing_partner_or_a_malformed_name_is_said_once_and_the_tile_keeps_its_full_mesh(string high, string medium, string low, string message)
    {
        var tile = Tile(high, medium, low);
        camera.Position = new Vector3(5000f, 0f, 0f);
        // Twenty frames are one second, several check intervals long, so a warning repeated at
        // each check would show up as extra lines.
        for (int i = 0; i < 20; i++) world.Frame(Dt);
        Assert.True(tile.High.Enabled);
        // The other pieces stay hidden even when they were not matched, such as "Low 4" beside
        // tile 3.
        Assert.False(tile.Medium.Enabled);
        Assert.False(tile.Low.Enabled);
        Assert.Equal(new[] { message }, Warnings);
    }
}
