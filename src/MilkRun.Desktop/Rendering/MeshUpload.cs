/*
 * Copies a builder's loose triangles, three vertices each with no index buffer, into a mesh's
 * native arrays and sends them to the GPU. Winding is settled per triangle from its normals after
 * conversion, so the builder's corner order doesn't matter but its normals must face outwards.
 */
using System.Numerics;
using MilkRun.Desktop.Models;
using Raylib_cs;

namespace MilkRun.Desktop.Rendering;

/// <summary>Turns built triangles into a GPU mesh in Raylib space (z reflected, front faces counter-clockwise).</summary>
public static class MeshUpload
{
    public static unsafe Mesh Upload(MeshBuilder built)
    {
        var source = built.vertices;
        // Drops an incomplete last triangle so the loop can read i + 2: 8 vertices give 6.
        int count = source.Count - source.Count % 3;
        var mesh = new Mesh(count, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        var positions = (Vector3*)mesh.Vertices;
        var normals = (Vector3*)mesh.Normals;
        var colors = (Raylib_cs.Color*)mesh.Colors;
        for (int i = 0; i < count; i += 3)
        {
            var a = source[i];
            var b = source[i + 1];
            var c = source[i + 2];
            var pa = WorldSpace.ToRaylib(a.position);
            var pb = WorldSpace.ToRaylib(b.position);
            var pc = WorldSpace.ToRaylib(c.position);
            var facing = WorldSpace.ToRaylib(a.normal + b.normal + c.normal);
            // Negative means clockwise seen from the side the normals face; vertex and position
            // swap together so each corner keeps its normal and colour.
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), facing) < 0)
            {
                (b, c) = (c, b);
                (pb, pc) = (pc, pb);
            }
            Put(positions, normals, colors, i, pa, a);
            Put(positions, normals, colors, i + 1, pb, b);
            Put(positions, normals, colors, i + 2, pc, c);
        }
        // Copies the arrays as they stand, so they must be filled first; false asks for static
        // buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static unsafe void Put(Vector3* positions, Vector3* normals, Raylib_cs.Color* colors, int index, Vector3 p, MeshVertex v)
    {
        positions[index] = p;
        normals[index] = WorldSpace.ToRaylib(v.normal);
        colors[index] = ToRaylib(v.color);
    }

    /// <summary>
    /// The cast truncates, so 0.5 is added to round: 0.5 gives 128, while 1 gives 255.5, clamped to
    /// 255.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(MilkRun.Engine.Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));
}
