namespace Airtime.Engine;

/// <summary>Builders of drawn children, for the many places that dress an object with meshes.</summary>
public static class MeshParts
{
    /// <summary>A new child of <paramref name="parent"/> named <paramref name="name"/> that draws the mesh with the material.</summary>
    public static GameObject Add(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }
}
