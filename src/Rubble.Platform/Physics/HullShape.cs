using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rubble.Platform.Geometry;

namespace Rubble.Platform.Physics;

/// <summary>
/// A <see cref="ConvexPolyhedron"/> scaled to world units, with its centroid at the shape's origin. Cheap to make
/// (Jitter's point cloud samples its surface to find the mass, which costs tens of microseconds a piece): mass
/// properties come from the polyhedron's volume and its bounding box.
/// </summary>
internal sealed class HullShape : RigidBodyShape
{
    private readonly JVector[] points;
    private readonly float volume;
    private readonly JVector extent;
    private readonly JVector boxCentre, boxHalf;

    public HullShape(ConvexPolyhedron hull, Vector3 scale)
    {
        Hull = hull;
        Scale = scale;
        var src = hull.Vertices;
        var c = hull.Centroid * scale;
        points = new JVector[src.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i] * scale - c;
            points[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        extent = Vector3.Max(max - min, new Vector3(1e-4f));
        boxCentre = (min + max) * 0.5f;
        boxHalf = extent * 0.5f;
        volume = MathF.Max(hull.Volume * scale.X * scale.Y * scale.Z, 1e-9f);
        UpdateWorldBoundingBox();
    }

    /// <summary>The solid this shape was made from, and the scale it was made with (for copies of the shape).</summary>
    public ConvexPolyhedron Hull { get; }
    public Vector3 Scale { get; }

    /// <inheritdoc/>
    public override void SupportMap(in JVector direction, out JVector result)
    {
        var pts = points;
        int best = 0;
        float bestDot = JVector.Dot(pts[0], direction);
        for (int i = 1; i < pts.Length; i++)
        {
            float d = JVector.Dot(pts[i], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = i;
            }
        }
        result = pts[best];
    }

    /// <inheritdoc/>
    public override void GetCenter(out JVector point) => point = JVector.Zero;

    /// <summary>The turned bounding box of the points' box: a little loose, but as cheap as a box shape's, every step.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var m = JMatrix.CreateFromQuaternion(orientation);
        var c = JVector.Transform(boxCentre, m) + position;
        var h = new JVector(
            MathF.Abs(m.M11) * boxHalf.X + MathF.Abs(m.M12) * boxHalf.Y + MathF.Abs(m.M13) * boxHalf.Z,
            MathF.Abs(m.M21) * boxHalf.X + MathF.Abs(m.M22) * boxHalf.Y + MathF.Abs(m.M23) * boxHalf.Z,
            MathF.Abs(m.M31) * boxHalf.X + MathF.Abs(m.M32) * boxHalf.Y + MathF.Abs(m.M33) * boxHalf.Z);
        box = new JBoundingBox(c - h, c + h);
    }

    /// <summary>Volume as mass, the centroid at the origin, and the inertia of a box of the same extent and mass.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = volume;
        com = JVector.Zero;
        float x = extent.X * extent.X, y = extent.Y * extent.Y, z = extent.Z * extent.Z;
        float k = mass / 12f;
        inertia = new JSymmetricMatrix(k * (y + z), 0, 0, k * (x + z), 0, k * (x + y));
    }
}
