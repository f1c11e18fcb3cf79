using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.PointClouds.Viewing;

/// <summary>
/// Where a camera stands to see a whole cloud: looking down at it from behind and to the left,
/// far enough that its bounding sphere fits the narrower field of view, or, from the points
/// themselves, so near that the cloud fills <see cref="Fill"/> of the window.
/// </summary>
public static class CloudFraming
{
    /// <summary>The view's pitch and yaw in degrees (down and to the right).</summary>
    public static readonly Vector3 ViewEuler = new(30f, 25f, 0f);

    /// <summary>A margin round the sphere, so the cloud does not touch the edges.</summary>
    public const float Margin = 1.15f;

    /// <summary>
    /// The farthest the camera is put back. A file may hold points so far apart that the box's
    /// size overflows a float; the camera then stands this far off instead of at infinity.
    /// </summary>
    public const float MaxDistance = 1e12f;

    /// <summary>The share of the window's width or height a fitted cloud spans, whichever it meets first.</summary>
    public const float Fill = 0.8f;

    /// <summary>
    /// Where a camera turned by <paramref name="rotation"/> stands so every point of
    /// <paramref name="points"/> shows and the farthest out meets <paramref name="fill"/> of the
    /// view: the points' middle across the view at its centre. Null when no point is finite.
    /// </summary>
    /// <param name="points">The points in the scene frame.</param>
    /// <param name="rotation">The camera's turn, kept.</param>
    /// <param name="verticalFovDegrees">The camera's vertical field of view.</param>
    /// <param name="aspect">Width over height of the view.</param>
    /// <param name="fill">The share of the view the cloud spans.</param>
    public static (Vector3 Position, float Distance)? Fit(ReadOnlySpan<Vector3> points, Quaternion rotation, float verticalFovDegrees, float aspect, float fill = Fill)
    {
        rotation = Quaternion.Normalize(rotation);
        var toView = Quaternion.Conjugate(rotation);
        double tanV = 1.0 / CameraProjection.FocalLength(verticalFovDegrees) * Math.Clamp(fill, 0.05f, 1f);
        double tanH = tanV * Math.Max(aspect, 1e-3f);
        // In camera axes a point (x, y, z) shows within the share when |x − cx| <= tanH (z − cz),
        // the camera at (cx, cy, cz). The two sides of each axis meet at the tightest camera:
        // cx ± tanH cz from the largest x − tanH z and the smallest x + tanH z, and so for y.
        double hiX = double.NegativeInfinity, loX = double.PositiveInfinity;
        double hiY = double.NegativeInfinity, loY = double.PositiveInfinity;
        double minZ = double.PositiveInfinity, maxZ = double.NegativeInfinity;
        var boxMin = new Vector3(float.PositiveInfinity);
        var boxMax = new Vector3(float.NegativeInfinity);
        foreach (var p in points)
        {
            if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))) continue;
            boxMin = Vector3.Min(boxMin, p);
            boxMax = Vector3.Max(boxMax, p);
            var v = Vector3.Transform(p, toView);
            hiX = Math.Max(hiX, v.X - tanH * v.Z);
            loX = Math.Min(loX, v.X + tanH * v.Z);
            hiY = Math.Max(hiY, v.Y - tanV * v.Z);
            loY = Math.Min(loY, v.Y + tanV * v.Z);
            minZ = Math.Min(minZ, v.Z);
            maxZ = Math.Max(maxZ, v.Z);
        }
        if (minZ > maxZ) return null;
        double backX = (hiX - loX) / (2.0 * tanH), backY = (hiY - loY) / (2.0 * tanV);
        // The camera stands at least a little before the nearest point.
        double cz = -Math.Max(Math.Max(backX, backY), 0.05 - minZ);
        double cx = (hiX + loX) * 0.5, cy = (hiY + loY) * 0.5;
        // The axis with room to spare is centred by its projected edges rather than by the bounds.
        if (backX < backY) cx = Centre(points, toView, 0, cz, loX - tanH * cz, hiX + tanH * cz);
        else if (backY < backX) cy = Centre(points, toView, 1, cz, loY - tanV * cz, hiY + tanV * cz);
        var position = Vector3.Transform(new Vector3((float)cx, (float)cy, (float)cz), rotation);
        if (!(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z))) return null;
        // It orbits about the cloud: the point straight ahead nearest the box's centre, kept
        // within the box where the view's axis crosses it. (The points' middle depth would lie
        // well under a flat cloud seen from above, as the axis runs on through it.)
        double distance = OrbitDepth(position, Vector3.Transform(Vector3.UnitZ, rotation), boxMin, boxMax);
        if (!(distance > 0.0) || !double.IsFinite(distance)) distance = (minZ + maxZ) * 0.5 - cz;
        distance = Math.Min(distance, MaxDistance);
        if (!(distance > 0)) return null;
        return (position, (float)distance);
    }

    /// <summary>
    /// How far along <paramref name="forward"/> from <paramref name="from"/> lies the point
    /// nearest the centre of the box <paramref name="min"/>..<paramref name="max"/>, held to the
    /// stretch of the line inside the box when the line crosses it.
    /// </summary>
    private static double OrbitDepth(Vector3 from, Vector3 forward, Vector3 min, Vector3 max)
    {
        Span<double> o = [from.X, from.Y, from.Z];
        Span<double> d = [forward.X, forward.Y, forward.Z];
        Span<double> lo = [min.X, min.Y, min.Z];
        Span<double> hi = [max.X, max.Y, max.Z];
        double nearest = 0.0, enter = double.NegativeInfinity, leave = double.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // In double: a box a float spans may still have a centre or a size past float range.
            nearest += ((lo[i] + hi[i]) * 0.5 - o[i]) * d[i];
            if (Math.Abs(d[i]) < 1e-9)
            {
                if (o[i] < lo[i] || o[i] > hi[i]) leave = double.NegativeInfinity;
                continue;
            }
            double a = (lo[i] - o[i]) / d[i], b = (hi[i] - o[i]) / d[i];
            enter = Math.Max(enter, Math.Min(a, b));
            leave = Math.Min(leave, Math.Max(a, b));
        }
        return enter <= leave && leave > 0.0 ? Math.Clamp(nearest, Math.Max(enter, 0.0), leave) : nearest;
    }

    /// <summary>
    /// Where across one view axis the camera, <paramref name="cz"/> along the view, sees the
    /// points' projected edges evenly either side of the middle: found by halving, as the edges'
    /// balance falls steadily as the camera moves across.
    /// </summary>
    private static double Centre(ReadOnlySpan<Vector3> points, Quaternion toView, int axis, double cz, double lo, double hi)
    {
        if (!(lo < hi)) (lo, hi) = (Math.Min(lo, hi), Math.Max(lo, hi));
        for (int step = 0; step < 40; step++)
        {
            double c = (lo + hi) * 0.5;
            double most = double.NegativeInfinity, least = double.PositiveInfinity;
            foreach (var p in points)
            {
                if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))) continue;
                var v = Vector3.Transform(p, toView);
                double a = ((axis == 0 ? v.X : v.Y) - c) / (v.Z - cz);
                most = Math.Max(most, a);
                least = Math.Min(least, a);
            }
            if (most + least > 0) lo = c;
            else hi = c;
        }
        return (lo + hi) * 0.5;
    }

    /// <param name="bounds">The box to see, in the scene frame.</param>
    /// <param name="verticalFovDegrees">The camera's vertical field of view.</param>
    /// <param name="aspect">Width over height of the view.</param>
    public static (Vector3 Position, Quaternion Rotation, float Distance) Frame(Bounds bounds, float verticalFovDegrees, float aspect)
    {
        var rotation = Euler.ToQuaternion(ViewEuler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // In double: the squares of a float extent above about 1e19 overflow a float.
        var e = bounds.Extents;
        double radius = Math.Sqrt((double)e.X * e.X + (double)e.Y * e.Y + (double)e.Z * e.Z);
        radius = double.IsFinite(radius) ? Math.Max(radius, 0.05) : MaxDistance;
        // The camera's own projection says how far the view opens, clamped as it draws.
        float tanHalfV = 1f / CameraProjection.FocalLength(verticalFovDegrees);
        float halfV = MathF.Atan(tanHalfV);
        float halfH = MathF.Atan(tanHalfV * Math.Max(aspect, 1e-3f));
        float half = Math.Min(halfV, halfH);
        float distance = (float)Math.Min(radius * Margin / Math.Sin(half), MaxDistance);
        var center = bounds.Center;
        if (!(float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z))) center = Vector3.Zero;
        return (center - forward * distance, rotation, distance);
    }
}
