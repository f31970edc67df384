/*
 * Builds a four-wheeled catalogue vehicle twice, as a prefab and as a showroom model, and checks
 * that both carry the same body. The theory takes its keys from the catalogue, so a new
 * four-wheeler is tested without an edit here. Mesh, materials, collider and wheels are read from
 * the prefab first, and the showroom copy is then compared with those readings.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>What the catalogue's vehicles look like: painted bodies with glass and lamps, and the garage showing the very same.</summary>
public sealed class VehicleLooksTests : LoggedWorldTest
{
    public static TheoryData<string> FourWheelers() => new(VehicleCatalog.All.Where(e => e.Class != VehicleClass.Bike).Select(e => e.Key));

    [Theory]
    [MemberData(nameof(FourWheelers))]
    public void A_body_has_paint_glass_and_lamps_inside_its_collider_and_the_garage_shows_it(string key)
    {
        var entry = VehicleCatalog.All.Single(e => e.Key == key);
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var template = VehiclePrefabs.Build(entry, holder.Transform);
        var body = template.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        var mesh = body.GetMesh()!;
        Assert.Equal(3, mesh.SubMeshCount);
        for (int s = 0; s < 3; s++) Assert.True(mesh.GetSubMesh(s).Count >= 36, $"part {s} of {key} is empty");
        Assert.Equal(3, body.Materials.Length);
        Assert.True(body.Materials[1].Glossiness > body.Materials[0].Glossiness, "glass shines more than paint");
        Assert.False(body.Materials[2].Lit, "lamps light themselves");
        // The paint is the first material: damage darkens that one.
        Assert.StartsWith(key, body.Materials[0].Name);

        var (min, max) = mesh.Bounds();
        var box = template.GameObject.GetComponent<BoxCollider>()!;
        // The collider's top is its centre plus half its height; the body's highest point must
        // meet it within 1 cm, above or below.
        Assert.InRange(max.Y - box.Center.Y - box.Size.Y / 2f, -0.01f, 0.01f);
        Assert.True(max.Z - min.Z > (entry.Class == VehicleClass.Bus ? 8f : 3.8f), $"{key} is {max.Z - min.Z:0.0} m long");
        foreach (var wheel in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
            Assert.True(template.Find(wheel)!.GameObject.GetComponent<MeshFilter>()!.Mesh!.TriangleCount > 200, $"{wheel} is a tyre on a spoked rim");

        var shown = ShowroomModels.Build(entry, 0, new GameObject("Bay").Transform).Transform.Find("Body")!.GameObject;
        // Name and triangle count are compared as a pair, so a simplified mesh under the same name
        // would still fail.
        Assert.Equal((mesh.Name, mesh.TriangleCount), (shown.GetComponent<MeshFilter>()!.Mesh!.Name, shown.GetComponent<MeshFilter>()!.Mesh!.TriangleCount));
        Assert.Equal(3, shown.GetComponent<MeshRenderer>()!.Materials.Length);
        // Stays last so that it covers both builds: a line logged at a level other than Info fails
        // the vehicle.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
