/*
 * Turns the mesh data MeshFactory builds into raylib meshes on the GPU, each made on its first
 * request and kept until Dispose, so later requests cost only a lookup. Uploading and unloading
 * are OpenGL work, so they need the window's context current on the calling thread.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>The unit meshes, uploaded to the GPU once.</summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<(MeshKind, int), Mesh> _meshes = new();

    private Mesh? _card;

    /// <summary>The flat card spheres are drawn on (see <see cref="MeshFactory.Card"/>).</summary>
    public Mesh Card() => _card ??= Upload(MeshFactory.Card());

    public Mesh Get(MeshKind kind, int detail = 0)
    {
        if (_meshes.TryGetValue((kind, detail), out var m)) return m;
        m = Upload(MeshFactory.Build(kind, detail));
        _meshes[(kind, detail)] = m;
        return m;
    }

    private static unsafe Mesh Upload(MeshData d)
    {
        // Three indices make a triangle, so 36 indices give a count of 12.
        var mesh = new Mesh(d.Positions.Count, d.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<System.Numerics.Vector3>();
        var n = mesh.NormalsAs<System.Numerics.Vector3>();
        var t = mesh.TexCoordsAs<System.Numerics.Vector2>();
        // Indices are 16-bit, so one mesh can address at most 65,536 vertices.
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.Positions.Count; i++)
        {
            v[i] = d.Positions[i];
            n[i] = d.Normals[i];
            t[i] = d.Uvs[i];
        }
        for (int i = 0; i < d.Indices.Count; i++) idx[i] = d.Indices[i];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) RL.UnloadMesh(m);
        // Emptied so that Get cannot hand out an unloaded mesh; a later request uploads it again.
        _meshes.Clear();
        if (_card is { } card) RL.UnloadMesh(card);
        _card = null;
    }
}
