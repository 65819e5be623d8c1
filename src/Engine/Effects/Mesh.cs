using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Triangles in local space: vertices, three indices per triangle, texture coordinates
/// (origin bottom-left) and vertex colours (white where none are given).</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Color[] Colors { get; set; } = [];

    public int VertexCount => Vertices.Length;

    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Triangles = (int[])Triangles.Clone(),
        Uv = (Vector2[])Uv.Clone(),
        Colors = (Color[])Colors.Clone(),
    };

    public void Clear()
    {
        Vertices = [];
        Triangles = [];
        Uv = [];
        Colors = [];
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _instanced;

    /// <summary>The mesh as assigned, shared with every filter that holds it.</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _instanced = false; }
    }

    /// <summary>This filter's own mesh: on first use a copy of the shared one is made (and
    /// becomes the shared mesh of this filter).</summary>
    public Mesh Mesh
    {
        get
        {
            if (!_instanced || _shared is null)
            {
                _shared = _shared?.Clone() ?? new Mesh();
                _instanced = true;
            }
            return _shared;
        }
        set { _shared = value; _instanced = true; }
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with the material's texture and colour.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override void Draw(DrawList list, CameraView view)
    {
        if (GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (verts.Length == 0 || tris.Length < 3) return;
        var mat = SharedMaterial;
        var tint = mat?.Color ?? Color.White;
        var m = Transform.LocalToWorldMatrix;
        var outVerts = new Vertex[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            var uv = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            outVerts[i] = new Vertex(view.ToPixels(Vector3.Transform(verts[i], m)), mat?.MapUv(uv) ?? new Vector2(uv.X, 1f - uv.Y), c * tint);
        }
        var count = tris.Length - tris.Length % 3;
        var idx = new int[count];
        for (var i = 0; i < count; i++)
            idx[i] = (uint)tris[i] < (uint)verts.Length ? tris[i] : 0;
        list.Triangles(mat?.MainTexture, outVerts, idx, mat?.BlendMode ?? BlendMode.Alpha, this);
    }
}
