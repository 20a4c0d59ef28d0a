using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>Small rooms for navigation tests: a floor, solid walls as static boxes, and agents.</summary>
internal static class NavKit
{
    public static NavSurface Surface(float minX, float minZ, float maxX, float maxZ)
    {
        var s = new GameObject("Walkable floor").AddComponent<NavSurface>();
        s.AddFloor(new NavRect(minX, minZ, maxX, maxZ));
        // The floor slab itself must never block.
        Box("Floor slab", new Vector3((minX + maxX) / 2, -0.05f, (minZ + maxZ) / 2), new Vector3(maxX - minX, 0.1f, maxZ - minZ));
        return s;
    }

    /// <summary>A static box standing on the floor, from (x0,z0) to (x1,z1), 2 m tall.</summary>
    public static BoxCollider Wall(string name, float x0, float z0, float x1, float z1) =>
        Box(name, new Vector3((x0 + x1) / 2, 1f, (z0 + z1) / 2), new Vector3(MathF.Abs(x1 - x0), 2f, MathF.Abs(z1 - z0)));

    public static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    public static NavAgent Agent(string name, Vector3 at, float speed = 1.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var a = go.AddComponent<NavAgent>();
        a.Speed = speed;
        return a;
    }

    /// <summary>Points every 5 cm along a path's corners.</summary>
    public static IEnumerable<Vector3> Samples(IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            int n = Math.Max(1, (int)(NavGrid.DistanceXZ(a, b) / 0.05f));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }

    /// <summary>Distance on the floor from a point to an upright box collider.</summary>
    public static float Clearance(Vector3 p, BoxCollider wall)
    {
        var (min, max) = wall.Bounds;
        float dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
        float dz = MathF.Max(0, MathF.Max(min.Z - p.Z, p.Z - max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
