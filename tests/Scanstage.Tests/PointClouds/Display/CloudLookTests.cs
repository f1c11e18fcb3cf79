/*
 * Checks how CloudLook picks a colour mode and a point size, and what it writes to the points
 * material for them. Start loads a tiny cloud with a sensor as origin, lets a test adjust the look
 * before the first frame, and steps once. Tests then drive the look by direct calls or by
 * simulated key presses and compare its properties with the material's values. A mode needs
 * matching data in the cloud, so the setup decides which modes are open.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Input;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;

namespace Scanstage.Tests.PointClouds.Display;

public class CloudLookTests
{
    private readonly HeadlessRunner runner = new();
    private readonly Material material = new(Material.Shaders.Points, "Points");
    private CloudLook look = null!;
    private Mesh mesh = null!;

    /// <summary>A cloud of three points (and an empty NaN slot) whose look has <paramref name="setup"/> applied.</summary>
    private void Start(Action<CloudLook>? setup = null)
    {
        // Set before the scene loads, because the look takes its starting point size from the
        // material.
        material.SetFloat(Material.Props.PointSize, 3f);
        runner.Load("Cloud", s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var sensor = s.CreateObject("Sensor");
            sensor.Transform.Position = new Vector3(0f, 2f, 0f);
            var o = s.CreateObject("Cloud");
            mesh = new Mesh("c");
            // Heights run from -1 to 6. The last vertex is NaN in all three coordinates and would
            // spoil a minimum or maximum that took it in.
            mesh.SetVertices(new[] { new Vector3(0f, -1f, 0f), new Vector3(3f, 2f, 4f), new Vector3(0f, 6f, 0f), new Vector3(float.NaN) });
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            look = o.AddComponent<CloudLook>();
            look.origin = sensor.Transform;
            // Runs while the scene is still loading, so fields set here are in place before the
            // first step.
            setup?.Invoke(look);
        });
        runner.Step();
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second call with the same
    /// key counts as a new press.
    /// </summary>
    private void Press(Key key)
    {
        runner.Input.SetKey(key, true);
        runner.Step();
        runner.Input.SetKey(key, false);
        runner.Step();
    }

    [Theory]
    [InlineData(ColourMode.Intensity)]
    [InlineData(ColourMode.Ring)]
    [InlineData(ColourMode.Rgb)]
    public void AModeTheCloudHasNoDataForIsRefused(ColourMode mode)
    {
        Start();
        Assert.False(look.IsAvailable(mode));
        Assert.False(look.SetMode(mode));
        // The refused call must leave both the look and the material on white, the mode they had
        // before.
        Assert.Equal(ColourMode.White, look.Mode);
        Assert.Equal((float)ColourMode.White, material.GetFloat(CloudLookNames.ColourMode));
    }

    [Fact]
    public void ARefusedStartingModeFallsBackToWhite()
    {
        Start(l => l.mode = ColourMode.Rgb);
        Assert.Equal(ColourMode.White, look.Mode);
    }

    [Fact]
    public void KCyclesThroughTheAvailableModesOnlyAndWrapsRound()
    {
        Start(l => { l.hasIntensity = true; l.ringSource = RingSource.VertexNumber; l.rings = 16; });
        var seen = new List<ColourMode>();
        for (int i = 0; i < 6; i++)
        {
            Press(Key.K);
            seen.Add(look.Mode);
        }
        // Five modes are open because the setup gives intensity and rings but no RGB. From white,
        // the fifth press comes back to white and the sixth shows the wrap to height.
        Assert.Equal(new[] { ColourMode.Height, ColourMode.Range, ColourMode.Intensity, ColourMode.Ring, ColourMode.White, ColourMode.Height }, seen);
    }

    [Fact]
    public void TheMaterialGetsTheModeAndTheSpanTheLegendShows()
    {
        Start(l => { l.ringSource = RingSource.VertexNumber; l.rings = 32; });
        Assert.True(look.SetMode(ColourMode.Height));
        runner.Step();
        // The NaN slot is left out of the spans.
        Assert.Equal(new ColourLegend(ColourMode.Height, -1f, 6f, "m"), look.Legend);
        Assert.Equal(1f, material.GetFloat(CloudLookNames.ColourMode));
        Assert.Equal(-1f, material.GetFloat(CloudLookNames.ValueMin));
        Assert.Equal(6f, material.GetFloat(CloudLookNames.ValueMax));

        Assert.True(look.SetMode(ColourMode.Range));
        runner.Step();
        // From the sensor at (0, 2, 0): 3, 5 and 4 metres.
        var legend = look.Legend;
        // The ranges come out of square roots, such as √(3² + 4²) = 5, so they are compared with a
        // small tolerance.
        Assert.Equal((3f, 5f, "m"), (legend.Min, legend.Max, legend.Unit), new LegendComparer());
        Assert.Equal(new Vector4(0f, 2f, 0f, 0f), material.GetVector(CloudLookNames.Origin));

        Assert.True(look.SetMode(ColourMode.Ring));
        // Rings count from zero, so 32 rings give a legend from 0 to 31 while the material gets
        // the count itself.
        Assert.Equal(new ColourLegend(ColourMode.Ring, 0f, 31f, ""), look.Legend);
        Assert.Equal(32f, material.GetFloat(CloudLookNames.Rings));
        Assert.Equal(CloudLookNames.RingFromVertex, material.GetFloat(CloudLookNames.RingSource));
    }

    [Fact]
    public void SwitchingModesNeverTouchesThePoints()
    {
        Start(l => l.hasIntensity = true);
        runner.Step();
        // The mesh's version numbers stand in for its data: if they hold still over the mode
        // changes and three more frames, nothing was written to the mesh again.
        int positions = mesh.PositionsVersion, attributes = mesh.AttributesVersion;
        foreach (var m in CloudLook.AllModes) look.SetMode(m);
        runner.Step(3);
        Assert.Equal((positions, attributes), (mesh.PositionsVersion, mesh.AttributesVersion));
    }

    /// <summary>
    /// Sizes below 1 rise to 1 and sizes above 8 drop to 8, while 4.5 passes unrounded.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(4.5f, 4.5f)]
    [InlineData(8f, 8f)]
    [InlineData(20f, 8f)]
    public void PointSizeIsHeldToOneToEightPixels(float asked, float expected)
    {
        Start();
        look.SetPointSize(asked);
        Assert.Equal(expected, look.PointSize);
        Assert.Equal(expected, material.GetFloat(Material.Props.PointSize));
    }

    [Fact]
    public void BracketsStepThePointSizeAndStopAtTheBounds()
    {
        Start();
        Assert.Equal(3f, look.PointSize); // the material's own size to begin with
        // More presses than the way down from 3 to 1 should need, so the surplus tests the lower
        // stop; the ten presses after it do the same for 8.
        for (int i = 0; i < 4; i++) Press(Key.LeftBracket);
        Assert.Equal(1f, look.PointSize);
        for (int i = 0; i < 10; i++) Press(Key.RightBracket);
        Assert.Equal(8f, look.PointSize);
        look.SetPointSize(float.NaN);
        // NaN has no place between the bounds and would slip past plain comparisons, so the last
        // good size must stay.
        Assert.Equal(8f, material.GetFloat(Material.Props.PointSize));
    }

    private sealed class LegendComparer : IEqualityComparer<(float, float, string)>
    {
        public bool Equals((float, float, string) a, (float, float, string) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && a.Item3 == b.Item3;

        /// <summary>
        /// Hashes the unit alone: two legends that are equal within the tolerance may differ in
        /// their numbers, yet equal values must share a hash.
        /// </summary>
        public int GetHashCode((float, float, string) obj) => obj.Item3.GetHashCode(StringComparison.Ordinal);
    }
}
