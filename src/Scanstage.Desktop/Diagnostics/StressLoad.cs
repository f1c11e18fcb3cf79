using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes;
using Scanstage.Scenes.Common;

namespace Scanstage.Desktop.Diagnostics;

/// <summary>
/// A renderer load the size of a full scan: a 27,150-point cloud whose positions change every
/// frame, as the live point cloud's do, and a mesh of 60,000 line segments, both in front of
/// the main camera. Added to each scene by --stress.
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
        // Everything sits on a sheet facing the main camera, filling most of its view, so the
        // whole load is drawn rather than clipped.
        var cam = Scene.MainCamera;
        if (cam is not null)
        {
            Transform.Position = cam.Transform.Position + cam.Transform.Forward * 9f;
            Transform.Rotation = cam.Transform.Rotation;
        }

        basePositions = new Vector3[PointCount];
        positions = new Vector3[PointCount];
        var colors = new Color[PointCount];
        var idx = new int[PointCount];
        // 150 channels by 181 headings, like a full sweep of the scanner.
        const int channels = 150, headings = PointCount / channels;
        for (int i = 0; i < PointCount; i++)
        {
            int ch = i % channels, heading = i / channels;
            float x = heading / (float)(headings - 1) * 12f - 6f;
            float y = ch / (float)(channels - 1) * 6f - 3f;
            basePositions[i] = new Vector3(x, y, 0.3f * MathF.Sin(x * 1.3f) * MathF.Cos(y * 0.9f) - 0.5f);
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

        // 300 wavy rows of 200 segments each, one vertex shared between neighbours.
        const int rows = 300, perRow = SegmentCount / rows;
        var lineVerts = new Vector3[rows * (perRow + 1)];
        var lineIdx = new int[SegmentCount * 2];
        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            float y = r / (float)(rows - 1) * 6.4f - 3.2f;
            for (int j = 0; j <= perRow; j++)
            {
                float x = j / (float)perRow * 12.8f - 6.4f;
                lineVerts[r * (perRow + 1) + j] = new Vector3(x, y + 0.02f * MathF.Sin(x * 6f + r), 0.3f * MathF.Sin(x + r * 0.05f));
                if (j < perRow)
                {
                    lineIdx[k++] = r * (perRow + 1) + j;
                    lineIdx[k++] = r * (perRow + 1) + j + 1;
                }
            }
        }
        var lines = new Mesh("Stress Lines");
        lines.SetVertices(lineVerts);
        lines.SetIndices(lineIdx, MeshTopology.Lines);
        lines.RecalculateBounds();
        SceneKit.CreateSolid(Scene, "Stress Lines", lines, SceneKit.LineMaterial(new Color(0.9f, 0.9f, 0.3f, 1f)), Vector3.Zero, SceneObject);
    }

    protected override void OnFrame()
    {
        float wobble = MathF.Sin(Time.Now * 2f) * 0.05f;
        for (int i = 0; i < positions.Length; i++)
            positions[i] = basePositions[i] * (1f + wobble * ((i & 7) - 3.5f) * 0.1f);
        points.SetVertices(positions);
    }
}
