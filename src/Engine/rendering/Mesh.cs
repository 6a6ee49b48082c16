using System.Numerics;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// Triangles to draw: positions, normals and indices (three per triangle, counter-clockwise seen from the front).
/// After editing the arrays of a mesh already drawn, call <see cref="MarkChanged"/> so the host uploads it again.
/// </summary>
public sealed class Mesh
{
    /// <summary>
    /// A mesh of the arrays as given (not copied); throws <see cref="ArgumentException"/> when the normals do not
    /// match the vertices one to one, the indices do not come in threes or an index is out of range.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex is needed", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"index {indices[i]} at {i} is outside the {vertices.Length} vertices", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        RecalculateBounds();
    }

    /// <summary>A mesh with flat normals computed from its triangles (vertices are not shared between faces).</summary>
    public static Mesh FromTriangles(string name, Vector3[] positions, int[] indices)
    {
        var verts = new Vector3[indices.Length];
        var normals = new Vector3[indices.Length];
        var idx = new int[indices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            verts[t] = a; verts[t + 1] = b; verts[t + 2] = c;
            normals[t] = normals[t + 1] = normals[t + 2] = n;
            idx[t] = t; idx[t + 1] = t + 1; idx[t + 2] = t + 2;
        }
        return new Mesh(name, verts, normals, idx);
    }

    /// <summary>The name shown in logs.</summary>
    public string Name { get; }
    /// <summary>Vertex positions in the object's local space.</summary>
    public Vector3[] Vertices { get; }
    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals { get; }
    /// <summary>Vertex indices, three per triangle, counter-clockwise seen from the front.</summary>
    public int[] Indices { get; }

    /// <summary>Lowest corner of the axis-aligned box around the vertices.</summary>
    public Vector3 BoundsMin { get; private set; }
    /// <summary>Highest corner of the axis-aligned box around the vertices.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; hosts re-upload a mesh whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>Triangles in <see cref="Indices"/>.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Call after editing the arrays: recomputes the bounds and bumps <see cref="Version"/>.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>The name and triangle count, for logs.</summary>
    public override string ToString() => $"Mesh '{Name}' ({TriangleCount} triangles)";
}
