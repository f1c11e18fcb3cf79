using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Export;

namespace Scanstage.PointClouds.Viewing;

/// <summary>
/// Shows an opened cloud as point meshes in the scene frame (the file's axes turned back), in
/// chunks of at most <see cref="ChunkPoints"/> points, one child object each: RGB when the file
/// has colours, else intensity when it has intensities that vary, else height. Saving it writes the
/// file's own points again, unorganized, hits only.
/// </summary>
public sealed class OpenedCloud : Component, ICloudSource
{
    /// <summary>Most points in one mesh.</summary>
    public const int ChunkPoints = 1 << 20;

    /// <summary>The document shown; set by the scene.</summary>
    public CloudDocument? document;

    /// <summary>Pixels across one point.</summary>
    public float pointSize = 2f;

    private readonly List<Mesh> meshes = new();

    public IReadOnlyList<Mesh> Meshes => meshes;

    public string SourceName => document?.Path is string p ? System.IO.Path.GetFileNameWithoutExtension(p) : "cloud";

    public bool IsRevolutionSource => false;

    public long CompletedRevolutions => 0;

    public double LatestRevolutionStart => 0;

    public SensorPose LatestRevolutionPose => SensorPose.Identity;

    /// <summary>The cloud's box in the scene frame; empty at the origin when nothing is open.</summary>
    public static Bounds SceneBounds(PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (ref readonly var p in cloud.Points.AsSpan())
        {
            if (!p.IsHit) continue;
            var s = AxisConvention.FromRobotics(p.Position);
            min = Vector3.Min(min, s);
            max = Vector3.Max(max, s);
        }
        return min.X > max.X ? default : Bounds.FromMinMax(min, max);
    }

    protected override void OnCreate()
    {
        var cloud = document?.Result?.Cloud;
        if (cloud is null || cloud.Count == 0) return;
        var mode = cloud.Rgb is not null ? ColourMode.Rgb : cloud.Has(CloudFields.Intensity) ? ColourMode.Intensity : ColourMode.Height;
        var legend = CloudColouring.Legend(cloud, mode);
        // Intensities that never change (a scanner without them writes zeros) say nothing: show height.
        if (mode == ColourMode.Intensity && !(legend.Max > legend.Min)) legend = CloudColouring.Legend(cloud, ColourMode.Height);
        var colours = new Color[cloud.Count];
        CloudColouring.Colour(cloud, legend, colours);
        var material = new Material(Material.Shaders.Points, "Points");
        material.SetColor(Material.Props.Color, Color.White);
        material.SetFloat(Material.Props.PointSize, pointSize);
        var points = cloud.Points;
        for (int start = 0, chunk = 1; start < points.Length; start += ChunkPoints, chunk++)
        {
            int n = Math.Min(ChunkPoints, points.Length - start);
            var vertices = new Vector3[n];
            var indices = new int[n];
            for (int i = 0; i < n; i++)
            {
                vertices[i] = AxisConvention.FromRobotics(points[start + i].Position);
                indices[i] = i;
            }
            var mesh = new Mesh($"Opened Cloud {chunk}");
            mesh.SetVertices(vertices);
            mesh.SetColors(colours.AsSpan(start, n));
            mesh.SetIndices(indices, MeshTopology.Points, 0);
            mesh.RecalculateBounds();
            var o = Scene.CreateObject($"{Name} {chunk}", SceneObject);
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            meshes.Add(mesh);
        }
    }

    public PointCloudData? Capture(CloudFrame frame)
    {
        var result = document?.Result;
        if (result is null) return null;
        var source = result.Cloud;
        var copy = PointCloudData.Unorganized(source.Points, source.Fields, source.Rgb);
        copy.Viewpoint = source.Viewpoint;
        return copy;
    }
}
