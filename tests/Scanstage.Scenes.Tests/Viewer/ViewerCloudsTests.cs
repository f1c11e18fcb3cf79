/*
 * Checks how an opened cloud file reaches the viewer's meshes and colour modes: which modes are
 * offered, which one is chosen at the start, and how intensity, ring, class and RGB are packed
 * into vertex data. Points builds predictable points; Open writes them to a file, loads that
 * through a CloudDocument and starts the viewer on it, so the file round trip is covered too. Open
 * also sets the runner field, so it must be called before a test moves the pointer.
 */
using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Viewer;
using Scanstage.Semantics;
using Scanstage.Testing;

namespace Scanstage.Scenes.Tests.Viewer;

public sealed class ViewerCloudsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("scanstage-viewercloud-").FullName;

    private Scanstage.Engine.Hosting.HeadlessRunner? runner;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Scene Open(PointCloudData cloud)
    {
        string path = Path.Combine(dir, "c.pcd");
        PointCloudFile.Write(path, cloud);
        var document = new CloudDocument();
        document.Open(path);
        var (runner, scene) = SceneHost.Start(m => SceneRegistry.RegisterAll(m, document), SceneRegistry.Viewer, steps: 2);
        this.runner = runner;
        return scene;
    }

    /// <summary>
    /// Position and ring come from the index alone, so expected values can be worked out by hand:
    /// point 37 has x 3.7, z 1 and ring 5.
    /// </summary>
    private static CloudPoint[] Points(int count, Func<int, float> intensity)
    {
        var points = new CloudPoint[count];
        for (int i = 0; i < count; i++) points[i] = new CloudPoint(i * 0.1f, 1f, i % 7 * 0.5f, intensity(i), (ushort)(i % 16), 0f);
        return points;
    }

    [Fact]
    public void ASensorFileOffersIntensityAndRingsCarriedPerVertexAndRefusesRgb()
    {
        // 64 points cover rings 0 to 15, which gives the legend's range below, and the highest
        // intensity is 189, so none is cut at 255.
        var scene = Open(PointCloudData.Unorganized(Points(64, i => i * 3f)));
        var look = scene.FindComponent<CloudLook>()!;
        Assert.Equal(ColourMode.Intensity, look.Mode);
        Assert.False(look.SetMode(ColourMode.Rgb));
        Assert.True(look.SetMode(ColourMode.Ring));
        Assert.Equal(new ColourLegend(ColourMode.Ring, 0f, 15f, ""), look.Legend);

        var mesh = scene.FindComponent<OpenedCloud>()!.Meshes[0];
        // Point 20: intensity 60 in the alpha, ring 4 in the first texture coordinate, white.
        Assert.Equal((255, 255, 255, 60), Bytes(mesh.PackedColors[20]));
        Assert.Equal(4f, mesh.UV[20].X);
    }

    [Fact]
    public void AFileWithLabelsOffersClassColoursPackedPerVertexAndNamesItsClasses()
    {
        var points = Points(8, i => i * 3f);
        // Points 0 to 4 are cars and 5 to 7 road, until point 7 is given an unknown id below; so
        // three classes should be found.
        for (int i = 0; i < points.Length; i++) points[i].Label = i < 5 ? SemanticClasses.CarId : SemanticClasses.RoadId;
        // An id outside the table reads as unlabelled.
        points[7].Label = 12345;
        points[3].Instance = 4;
        var scene = Open(PointCloudData.Unorganized(points, CloudFields.Sensor | CloudFields.Label));
        var look = scene.FindComponent<CloudLook>()!;
        Assert.True(look.SetMode(ColourMode.Class));
        Assert.False(look.Legend.HasGradient);
        var material = scene.FindComponent<OpenedCloud>()!.Material;
        Assert.Equal(CloudLookNames.ClassFromTexCoord, material.GetFloat(CloudLookNames.ClassSource));

        var mesh = scene.FindComponent<OpenedCloud>()!.Meshes[0];
        // 0xRRGGBB as a whole number beside the ring, which keeps its own coordinate.
        Assert.Equal(4f, mesh.UV[4].X);
        // The colour (99, 150, 245) becomes 6526709. A float holds whole numbers up to 2^24
        // exactly, so a 24-bit colour survives without rounding and can be compared for equality.
        Assert.Equal((float)((99u << 16) | (150u << 8) | 245u), mesh.UV[4].Y);
        Assert.Equal((float)0xFF00FFu, mesh.UV[5].Y);
        Assert.Equal(0f, mesh.UV[7].Y);

        var present = new List<SemanticClass>();
        look.PresentClasses(present);
        // The order is not that of the points, which would put car first and unlabelled last.
        Assert.Equal(new[] { "unlabelled", "car", "road" }, present.Select(c => c.Name));

        // Pointing at a point names it from the file's own label and instance.
        var onScreen = scene.MainCamera!.WorldToScreenPoint(mesh.Vertices[3]);
        runner!.SetPointer(onScreen.X, onScreen.Y);
        runner.Step(2);
        var hover = scene.FindComponent<Scanstage.Tools.Hover.PointLabelHover>()!;
        Assert.Equal("car, instance 4", hover.Text);
    }

    [Fact]
    public void AFileWithoutLabelsHasNoClassMode()
    {
        var scene = Open(PointCloudData.Unorganized(Points(8, i => i * 3f)));
        Assert.False(scene.FindComponent<CloudLook>()!.SetMode(ColourMode.Class));
    }

    /// <summary>
    /// The last value is the alpha of point 3: steps of 0.25 give 0.75, stretched to 191.25 and
    /// stored as 191, while steps of 100 give 300, held to 255. The RGB case keeps the same
    /// intensity beside its colours.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, ColourMode.Intensity, 191f)] // 0..1 intensities are stretched to 0..255
    [InlineData(false, 100f, ColourMode.Intensity, 255f)]  // others are taken as they are, held to 255
    [InlineData(false, 0f, ColourMode.Height, 0f)]         // intensities that never change say nothing
    [InlineData(true, 0.25f, ColourMode.Rgb, 191f)]
    public void TheCloudStartsWithWhatItsFileSaysMost(bool colours, float intensityStep, ColourMode start, float lastIntensity)
    {
        uint[]? rgb = colours ? [0xFF0000u, 0x00FF00u, 0x0000FFu, 0x808080u] : null;
        var scene = Open(PointCloudData.Unorganized(Points(4, i => i * intensityStep), CloudFields.Sensor, rgb));
        var look = scene.FindComponent<CloudLook>()!;
        Assert.Equal(start, look.Mode);
        Assert.Equal(colours, look.IsAvailable(ColourMode.Rgb));
        var mesh = scene.FindComponent<OpenedCloud>()!.Meshes[0];
        Assert.Equal((int)lastIntensity, Bytes(mesh.PackedColors[3]).A);
        // The input colour has red in its high byte and the packed one in its low byte, so pure
        // blue would come back as red if the swap were missed.
        var blue = Bytes(mesh.PackedColors[2]);
        if (colours) Assert.Equal((0, 0, 255), (blue.R, blue.G, blue.B));
    }

    /// <summary>A packed vertex colour's bytes, red first.</summary>
    private static (int R, int G, int B, int A) Bytes(uint c) => ((int)(c & 0xff), (int)(c >> 8 & 0xff), (int)(c >> 16 & 0xff), (int)(c >> 24));
}
