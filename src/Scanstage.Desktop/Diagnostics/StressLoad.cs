using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes;

namespace Scanstage.Desktop.Diagnostics;

/// <summary>
/// A renderer load the size of a full scan: a 27,150-point cloud whose positions change every
/// frame, as the live point cloud's do, and a mesh of 60,000 line segments, both in front of
/// the default camera. Added to each scene by --stress.
/// </summary>
internal sealed class StressLoad : Component, IStatsSource
{
    public const int PointCount = 27_150;
    public const int SegmentCount = 60_000;

    private Mesh points = null!;
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] basePositions = Array.Empty<Vector3>();

    public string StatsSection => "stress";

    public void WriteStats(IDictionary<string, object> section)
    {
        section["points"] = PointCount;
        section["lineSegments"] = SegmentCount;
    }

    protected override void OnCreate()
    {
        basePositions = new Vector3[PointCount];
        positions = new Vector3[PointCount];
        var colors = new Color[PointCount];
        var idx = new int[PointCount];
        // 150 channels by 181 headings, on a shell around the origin.
        const int channels = 150;
        for (int i = 0; i < PointCount; i++)
        {
            int ch = i % channels, heading = i / channels;
            float yaw = heading * 2f * Euler.Deg2Rad;
            float pitch = (ch / (float)(channels - 1) * 50f - 25f) * Euler.Deg2Rad;
            float r = 5f + 0.5f * MathF.Sin(ch * 0.3f + heading * 0.1f);
            basePositions[i] = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw) * r, 1.5f + MathF.Sin(pitch) * r, MathF.Cos(pitch) * MathF.Cos(yaw) * r);
            colors[i] = Color.Lerp(new Color(0.2f, 0.8f, 1f), new Color(1f, 0.4f, 0.2f), ch / (float)channels);
            idx[i] = i;
        }
        basePositions.CopyTo(positions, 0);
        points = new Mesh("Stress Points");
        points.SetVertices(positions);
        points.SetColors(colors);
        points.SetIndices(idx, MeshTopology.Points);
        points.RecalculateBounds();
        SceneKit.CreateSolid(Scene, "Stress Points", points, SceneKit.PointMaterial(2f), Vector3.Zero, SceneObject);

        var lineVerts = new Vector3[SegmentCount * 2];
        var lineIdx = new int[SegmentCount * 2];
        // A stack of rings: 300 rings of 200 segments each.
        const int perRing = 200;
        for (int s = 0; s < SegmentCount; s++)
        {
            int ring = s / perRing, k = s % perRing;
            float a0 = k * 2f * MathF.PI / perRing, a1 = (k + 1) * 2f * MathF.PI / perRing;
            float y = ring * 0.01f;
            float r = 2f + 0.3f * MathF.Sin(ring * 0.2f);
            lineVerts[2 * s] = new Vector3(MathF.Cos(a0) * r, y, MathF.Sin(a0) * r);
            lineVerts[2 * s + 1] = new Vector3(MathF.Cos(a1) * r, y, MathF.Sin(a1) * r);
            lineIdx[2 * s] = 2 * s;
            lineIdx[2 * s + 1] = 2 * s + 1;
        }
        var lines = new Mesh("Stress Lines");
        lines.SetVertices(lineVerts);
        lines.SetIndices(lineIdx, MeshTopology.Lines);
        lines.RecalculateBounds();
        SceneKit.CreateSolid(Scene, "Stress Lines", lines, SceneKit.LineMaterial(new Color(0.9f, 0.9f, 0.3f)), Vector3.Zero, SceneObject);
    }

    protected override void OnFrame()
    {
        float wobble = MathF.Sin(Time.Now * 2f) * 0.05f;
        for (int i = 0; i < positions.Length; i++)
            positions[i] = basePositions[i] * (1f + wobble * ((i & 7) - 3.5f) * 0.1f);
        points.SetVertices(positions);
    }
}
