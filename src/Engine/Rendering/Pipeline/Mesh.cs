using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>Triangles in model space with texture coordinates; each sub-mesh is a range of the index list.</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector2[] uvs, int[] indices, string name = "")
    {
        if (positions.Length != uvs.Length) throw new ArgumentException($"mesh '{name}': {positions.Length} positions, {uvs.Length} texture coordinates");
        Positions = positions; Uvs = uvs; Indices = indices; Name = name;
        SubMeshes = new[] { (0, indices.Length) };
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public IReadOnlyList<(int Start, int Count)> SubMeshes { get; set; }

    /// <summary>
    /// A quad over clip space (-1..1), drawn with identity matrices to cover the whole target. Texture
    /// coordinates run bottom-up, as render targets store their rows, so a target samples upright.
    /// </summary>
    public static Mesh FullScreen { get; } = new(
        new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
        new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        new[] { 0, 1, 2, 0, 2, 3 }, "FullScreen");
}
