using System.Numerics;

namespace Rollbeat.Platform.Raylib;

/// <summary>Vertex data of one mesh: positions, normals, texture coordinates and triangle indices.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(Vector3.Normalize(n)); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) { Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c); }
}

/// <summary>
/// The unit meshes (one unit along each axis, centred on the origin) in the game's left-handed space
/// (x right, y up, z forward), wound for the renderer's OpenGL space (counter-clockwise there, seen from outside).
/// Sphere: diameter 1. Cube: side 1. Plane: 1x1 in x-z facing +y. Cylinder and capsule: height 1 along y,
/// diameter 1 and 0.5. Diamond: an octahedron with corners at 0.5. Torus: outer diameter 1 in x-y, its hole along z.
/// </summary>
public static class MeshFactory
{
    /// <summary>Levels of detail: 0 for meshes large on screen, 1 for middling, 2 for small and far.</summary>
    public const int DetailLevels = 3;

    public static MeshData Build(MeshKind kind, int detail = 0)
    {
        int k = Math.Clamp(detail, 0, DetailLevels - 1);
        return kind switch
        {
            MeshKind.Sphere => k switch { 0 => Sphere(32, 20), 1 => Sphere(18, 11), _ => Sphere(12, 7) },
            MeshKind.Cube => Cube(),
            MeshKind.Plane => Plane(),
            MeshKind.Cylinder => Cylinder(k switch { 0 => 32, 1 => 20, _ => 12 }),
            MeshKind.Diamond => Diamond(),
            MeshKind.Torus => k switch { 0 => Torus(40, 16, 0.375f, 0.125f), 1 => Torus(24, 10, 0.375f, 0.125f), _ => Torus(14, 6, 0.375f, 0.125f) },
            MeshKind.Capsule => k switch { 0 => Capsule(28, 8), 1 => Capsule(18, 5), _ => Capsule(10, 3) },
            _ => Sphere(20, 12),
        };
    }

    // Tri orders every triangle so (b-a)x(c-a) points outward; seen through the renderer's mirror into
    // OpenGL's right-handed space that order turns clockwise, so the last step swaps it to counter-clockwise.
    private static MeshData Finish(MeshData m)
    {
        for (int i = 0; i < m.Indices.Count; i += 3) (m.Indices[i + 1], m.Indices[i + 2]) = (m.Indices[i + 2], m.Indices[i + 1]);
        return m;
    }

    private static void Tri(MeshData m, int a, int b, int c)
    {
        var pa = m.Positions[a]; var pb = m.Positions[b]; var pc = m.Positions[c];
        var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
        if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), n) < 0) (b, c) = (c, b);
        m.Triangle(a, b, c);
    }

    public static MeshData Sphere(int slices, int stacks)
    {
        var m = new MeshData();
        for (int i = 0; i <= stacks; i++)
        {
            float v = (float)i / stacks, phi = v * MathF.PI;
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices, th = u * MathF.PI * 2;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.Add(n * 0.5f, n, new Vector2(u, v));
            }
        }
        Grid(m, 0, slices, stacks);
        return Finish(m);
    }

    private static void Grid(MeshData m, int start, int slices, int rows)
    {
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * (slices + 1) + j, b = a + 1, c = a + slices + 1, d = c + 1;
                if (m.Positions[a] != m.Positions[b]) Tri(m, a, c, b);
                if (m.Positions[c] != m.Positions[d]) Tri(m, b, c, d);
            }
    }

    public static MeshData Cube()
    {
        var m = new MeshData();
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var s = Vector3.Cross(n, t);
            int b = m.Positions.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = (k == 1 || k == 2) ? 0.5f : -0.5f, tv = k >= 2 ? 0.5f : -0.5f;
                m.Add(n * 0.5f + s * su + t * tv, n, new Vector2(su + 0.5f, tv + 0.5f));
            }
            Tri(m, b, b + 1, b + 2);
            Tri(m, b, b + 2, b + 3);
        }
        return Finish(m);
    }

    /// <summary>Sides of <see cref="Card"/>.</summary>
    public const int CardSides = 8;

    /// <summary>Corner <paramref name="i"/> of <see cref="Card"/>.</summary>
    public static Vector2 CardCorner(int i)
    {
        float a = (i + 0.5f) * 2 * MathF.PI / CardSides, r = 1 / MathF.Cos(MathF.PI / CardSides);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>
    /// A flat regular polygon in x-y facing -z (the side the card is seen from does not matter), its sides
    /// touching the unit circle, in as few triangles as it takes (a fan from one corner): what a sphere is
    /// drawn on, as large triangles cost a software renderer far less than many small ones.
    /// </summary>
    public static MeshData Card()
    {
        var m = new MeshData();
        for (int i = 0; i < CardSides; i++)
        {
            var c = CardCorner(i);
            m.Add(new Vector3(c, 0), -Vector3.UnitZ, new Vector2(0.5f + c.X / 2, 0.5f - c.Y / 2));
        }
        for (int i = 1; i < CardSides - 1; i++) m.Triangle(0, i, i + 1);
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        int a = m.Add(new(-0.5f, 0, -0.5f), Vector3.UnitY, new(0, 1));
        int b = m.Add(new(0.5f, 0, -0.5f), Vector3.UnitY, new(1, 1));
        int c = m.Add(new(0.5f, 0, 0.5f), Vector3.UnitY, new(1, 0));
        int d = m.Add(new(-0.5f, 0, 0.5f), Vector3.UnitY, new(0, 0));
        Tri(m, a, b, c); Tri(m, a, c, d);
        return Finish(m);
    }

    public static MeshData Cylinder(int slices)
    {
        var m = new MeshData();
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float th = j * MathF.PI * 2 / slices;
                var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                m.Add(n * 0.5f + new Vector3(0, i == 0 ? 0.5f : -0.5f, 0), n, new Vector2((float)j / slices, i));
            }
        Grid(m, 0, slices, 1);
        Cap(m, 0.5f, slices, 0.5f);
        Cap(m, -0.5f, slices, 0.5f);
        return Finish(m);
    }

    private static void Cap(MeshData m, float y, int slices, float r)
    {
        var n = new Vector3(0, MathF.Sign(y), 0);
        int c = m.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= slices; j++)
        {
            float th = j * MathF.PI * 2 / slices;
            m.Add(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new Vector2(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2));
        }
        for (int j = 0; j < slices; j++) Tri(m, c, c + 1 + j, c + 2 + j);
    }

    public static MeshData Diamond()
    {
        var m = new MeshData();
        var tips = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, -0.5f, 0) };
        var ring = new[] { new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f), new Vector3(-0.5f, 0, 0), new Vector3(0, 0, -0.5f) };
        foreach (var tip in tips)
            for (int i = 0; i < 4; i++)
            {
                var a = ring[i]; var b = ring[(i + 1) % 4];
                var n = Vector3.Normalize(tip + a + b);
                int ia = m.Add(tip, n, new(0.5f, tip.Y > 0 ? 0 : 1)), ib = m.Add(a, n, new(i / 4f, 0.5f)), ic = m.Add(b, n, new((i + 1) / 4f, 0.5f));
                Tri(m, ia, ib, ic);
            }
        return Finish(m);
    }

    public static MeshData Torus(int seg, int sides, float major, float minor)
    {
        var m = new MeshData();
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.PI * 2 / seg;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int j = 0; j <= sides; j++)
            {
                float b = j * MathF.PI * 2 / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                m.Add(dir * major + n * minor, n, new Vector2((float)i / seg, (float)j / sides));
            }
        }
        Grid(m, 0, sides, seg);
        return Finish(m);
    }

    public static MeshData Capsule(int slices, int capStacks)
    {
        var m = new MeshData();
        const float r = 0.25f, half = 0.25f; // total height 1 = 2 * (half + r)
        int rows = capStacks * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // Top cap rows 0..capStacks, bottom cap rows capStacks+1..rows.
            bool top = i <= capStacks;
            float phi = top ? (float)i / capStacks * MathF.PI / 2 : MathF.PI / 2 + (float)(i - capStacks - 1) / capStacks * MathF.PI / 2;
            float yOff = top ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float th = j * MathF.PI * 2 / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.Add(n * r + new Vector3(0, yOff, 0), n, new Vector2((float)j / slices, (float)i / rows));
            }
        }
        Grid(m, 0, slices, rows);
        return Finish(m);
    }
}
