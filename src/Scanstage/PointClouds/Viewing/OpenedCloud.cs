using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Export;
using Scanstage.Sensors;

namespace Scanstage.PointClouds.Viewing;

/// <summary>
/// Shows an opened cloud as point meshes in the scene frame (the file's axes turned back), in
/// chunks of at most <see cref="ChunkPoints"/> points, one child object each, coloured in the
/// shader by the mode its material is given (see <see cref="StartMode"/>). Saving it writes the
/// file's own points again, unorganized, hits only.
/// </summary>
public sealed class OpenedCloud : Component, ICloudSource, ILabelledCloud
{
    /// <summary>Most points in one mesh.</summary>
    public const int ChunkPoints = 1 << 20;

    /// <summary>The document shown; set by the scene.</summary>
    public CloudDocument? document;

    /// <summary>Pixels across one point.</summary>
    public float pointSize = 2f;

    private readonly List<Mesh> meshes = new();

    public IReadOnlyList<Mesh> Meshes => meshes;

    /// <summary>How many points of each class the file holds (all unlabelled without a label field).</summary>
    public ClassPresence Classes { get; } = new();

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

    /// <summary>The one points material every chunk is drawn with; its colour mode picks what the points show.</summary>
    public Material Material { get; } = NewMaterial();

    /// <summary>
    /// The mode the cloud first shows: RGB when the file has colours, else intensity when its
    /// intensities vary, else height.
    /// </summary>
    public static ColourMode StartMode(PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (cloud.Rgb is not null) return ColourMode.Rgb;
        if (!cloud.Has(CloudFields.Intensity)) return ColourMode.Height;
        var legend = CloudColouring.Legend(cloud, ColourMode.Intensity);
        // Intensities that never change (a scanner without them writes zeros) say nothing: show height.
        return legend.Max > legend.Min ? ColourMode.Intensity : ColourMode.Height;
    }

    /// <summary>
    /// The intensity scale that brings the file's values to 0..255: files written with 0..1
    /// intensities are stretched, others are taken as they are (and held to 0..255).
    /// </summary>
    public static float IntensityScale(PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (!cloud.Has(CloudFields.Intensity)) return 1f;
        var legend = CloudColouring.Legend(cloud, ColourMode.Intensity);
        return legend.Max > 0f && legend.Max <= 1f ? 255f : 1f;
    }

    /// <summary>One more than the highest ring, 0 when the file has none.</summary>
    public static int RingCount(PointCloudData cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (!cloud.Has(CloudFields.Ring)) return 0;
        int max = -1;
        foreach (ref readonly var p in cloud.Points.AsSpan())
            if (p.IsHit && p.Ring > max) max = p.Ring;
        return max + 1;
    }

    private static Material NewMaterial()
    {
        var material = new Material(Material.Shaders.Points, "Points");
        material.SetColor(Material.Props.Color, Color.White);
        return material;
    }

    /// <summary>
    /// Each vertex carries what the colour modes read: its own colour (white without RGB) with
    /// the intensity, 0..255, in the alpha, the four packed in bytes, its ring in the first texture coordinate and
    /// its class colour (0xRRGGBB as a whole number) in the second.
    /// </summary>
    protected override void OnCreate()
    {
        var cloud = document?.Result?.Cloud;
        if (cloud is null || cloud.Count == 0) return;
        Material.SetFloat(Material.Props.PointSize, pointSize);
        // Without a colour mode set the points show these colours as they are: the starting mode's.
        Material.SetFloat(Display.CloudLookNames.ColourMode, (float)StartMode(cloud));
        var points = cloud.Points;
        var rgb = cloud.Rgb;
        bool hasRing = cloud.Has(CloudFields.Ring);
        bool hasLabel = cloud.Has(CloudFields.Label);
        float scale = IntensityScale(cloud);
        // One set of chunk arrays serves every chunk (each mesh copies what it is given), and the
        // points are drawn in order without an index list: a large cloud costs its meshes alone.
        int most = Math.Min(ChunkPoints, points.Length);
        var vertices = new Vector3[most];
        var colours = new uint[most];
        var rings = hasRing || hasLabel ? new Vector2[most] : null;
        for (int start = 0, chunk = 1; start < points.Length; start += ChunkPoints, chunk++)
        {
            int n = Math.Min(ChunkPoints, points.Length - start);
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref points[start + i];
                vertices[i] = AxisConvention.FromRobotics(p.Position);
                uint c = rgb is null ? 0xFFFFFFu : rgb[start + i];
                float intensity = float.IsFinite(p.Intensity) ? Math.Clamp(p.Intensity * scale, 0f, 255f) : 0f;
                colours[i] = ((c >> 16) & 0xff) | (c & 0xff00) | ((c & 0xff) << 16) | (uint)MathF.Round(intensity) << 24;
                if (rings is not null) rings[i] = new Vector2(p.Ring, hasLabel ? ClassPresence.PackedColour(p.Label) : 0f);
                if (hasLabel && p.IsHit) Classes.Add(p.Label);
            }
            var mesh = new Mesh($"Opened Cloud {chunk}");
            mesh.SetVertices(vertices.AsSpan(0, n));
            mesh.SetPackedColors(colours.AsSpan(0, n));
            if (rings is not null) mesh.SetUVs(rings.AsSpan(0, n));
            mesh.SetUnindexed(MeshTopology.Points);
            mesh.RecalculateBounds();
            var o = Scene.CreateObject($"{Name} {chunk}", SceneObject);
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = Material;
            meshes.Add(mesh);
        }
    }

    public bool TryGetLabel(Mesh mesh, int vertex, out ushort label, out ushort instance)
    {
        label = instance = 0;
        var cloud = document?.Result?.Cloud;
        int chunk = meshes.IndexOf(mesh);
        if (cloud is null || chunk < 0 || !cloud.Has(CloudFields.Label)) return false;
        long at = (long)chunk * ChunkPoints + vertex;
        if (vertex < 0 || at >= cloud.Count) return false;
        ref readonly var p = ref cloud.Points[(int)at];
        if (!p.IsHit) return false;
        label = p.Label;
        instance = p.Instance;
        return true;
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
