using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Common;

namespace Scanstage.Desktop.Diagnostics;

/// <summary>
/// A point cloud fed the way a spinning sensor's is: a ring of vertices of which a sixth is
/// rewritten in place each frame (a 10 Hz revolution at 60 frames per second) and sent as that
/// range alone, drawn without an index buffer. The points lie on a sheet facing the main camera,
/// filling most of its view, so every one is drawn. Added by --stress-cloud N.
/// </summary>
internal sealed class StressCloud : Component, IStatsSource
{
    public const int FramesPerRevolution = 6;
    public const float PointSize = 2f;

    public int pointCount = 655_360;

    private Mesh mesh = null!;
    private Vector3[] slice = Array.Empty<Vector3>();
    private Color[] sliceColors = Array.Empty<Color>();
    private int columns, rows, next;

    public string StatsSection => "stressCloud";

    public void WriteStats(IDictionary<string, object> section)
    {
        section["points"] = pointCount;
        section["pointsPerFrame"] = slice.Length;
    }

    protected override void OnStart()
    {
        var cam = Scene.MainCamera;
        if (cam is not null)
        {
            Transform.Position = cam.Transform.Position + cam.Transform.Forward * 9f;
            Transform.Rotation = cam.Transform.Rotation;
        }
        pointCount = Math.Max(1, pointCount);
        rows = Math.Max(1, (int)MathF.Sqrt(pointCount / 2f));
        columns = (pointCount + rows - 1) / rows;

        var positions = new Vector3[pointCount];
        var colors = new Color[pointCount];
        for (int i = 0; i < pointCount; i++) (positions[i], colors[i]) = Point(i, 0f);
        mesh = new Mesh("Stress Cloud");
        mesh.SetVertices(positions);
        mesh.SetColors(colors);
        mesh.SetUnindexed(MeshTopology.Points);
        mesh.RecalculateBounds();
        SceneKit.CreateSolid(Scene, "Stress Cloud Points", mesh, SceneKit.PointMaterial(PointSize), Vector3.Zero, SceneObject);

        int perFrame = (pointCount + FramesPerRevolution - 1) / FramesPerRevolution;
        slice = new Vector3[perFrame];
        sliceColors = new Color[perFrame];
    }

    protected override void OnFrame()
    {
        if (slice.Length == 0) return;
        // The last slice of a revolution may be short; the ring then starts again at 0.
        int count = Math.Min(slice.Length, pointCount - next);
        float phase = Time.Now;
        for (int k = 0; k < count; k++) (slice[k], sliceColors[k]) = Point(next + k, phase);
        mesh.SetVertexRange(next, slice.AsSpan(0, count), sliceColors.AsSpan(0, count));
        next = (next + count) % pointCount;
    }

    private (Vector3, Color) Point(int i, float phase)
    {
        int column = i / rows, row = i % rows;
        float x = column / (float)Math.Max(1, columns - 1) * 12f - 6f;
        float y = row / (float)Math.Max(1, rows - 1) * 6f - 3f;
        float z = 0.3f * MathF.Sin(x * 1.3f + phase) * MathF.Cos(y * 0.9f) - 0.5f;
        var color = Color.Lerp(new Color(0.2f, 0.8f, 1f), new Color(1f, 0.4f, 0.2f), row / (float)rows);
        return (new Vector3(x, y, z), color);
    }
}
