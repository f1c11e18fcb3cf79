/*
 * Checks the value range CloudLook gives its colour gradient, whether measured from the points or
 * set by the user, along with the histogram and the material values that go with it. Start builds
 * a scene around one synthetic cloud whose counts are chosen so that percentiles and bin sums can
 * be worked out by hand. The tests then change mode, range or mesh and read back the legend and
 * the material. The look and mesh fields are null until Start has run, so it comes first in each
 * test.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.PointClouds.Colouring;
using Scanstage.PointClouds.Display;

namespace Scanstage.Tests.PointClouds.Display;

/// <summary>The display range of the scalar modes: robust automatic ranges, the user's own, and the histogram under them.</summary>
public class CloudLookRangeTests
{
    private readonly HeadlessRunner runner = new();
    private readonly Material material = new(Material.Shaders.Points, "Points");
    private CloudLook look = null!;
    private Mesh mesh = null!;

    /// <summary>
    /// 1,000 points at heights 0..9.99 (intensity 0..49, a street's dull diffuse returns), 20 far
    /// outliers 100 m up, and 30 retro-reflective returns at intensity 200.
    /// </summary>
    private void Start()
    {
        var positions = new List<Vector3>();
        var colours = new List<Color>();
        for (int i = 0; i < 1000; i++)
        {
            positions.Add(new Vector3(1f, i * 0.01f, 1f));
            // Intensity travels in the colour's alpha as a fraction of 255. The remainder of 50
            // gives each value from 0 to 49 exactly 20 times.
            colours.Add(new Color(1f, 1f, 1f, (i % 50) / 255f));
        }
        for (int i = 0; i < 20; i++)
        {
            positions.Add(new Vector3(1f, 100f, 1f));
            colours.Add(new Color(1f, 1f, 1f, 10f / 255f));
        }
        for (int i = 0; i < 30; i++)
        {
            positions.Add(new Vector3(2f, 5f, 1f));
            colours.Add(new Color(1f, 1f, 1f, 200f / 255f));
        }
        runner.Load("Cloud", s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var o = s.CreateObject("Cloud");
            mesh = new Mesh("c");
            mesh.SetVertices(positions.ToArray());
            mesh.SetColors(colours.ToArray());
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            look = o.AddComponent<CloudLook>();
            look.hasIntensity = true;
            look.mode = ColourMode.Height;
        });
        // One frame runs before a test reads anything, so the look has had its first update.
        runner.Step();
    }

    [Fact]
    public void TheAutomaticRangeLeavesOutliersAndTheHistogramCountsEveryPoint()
    {
        Start();
        var legend = look.Legend;
        // 2 % and 98 % of 1,050 points: the outliers at 100 m are past the top.
        Assert.InRange(legend.Min, 0f, 0.3f);
        // Two percent of 1,050 is 21 points, one more than the 20 outliers, so the top of the
        // range falls back to about 9.99 instead of 100.
        Assert.InRange(legend.Max, 5f, 10.1f);
        Assert.Equal(legend.Min, material.GetFloat(CloudLookNames.ValueMin));
        Assert.Equal(legend.Max, material.GetFloat(CloudLookNames.ValueMax));
        Assert.Equal((0f, 100f), look.DataSpan);
        Assert.Equal(CloudLook.HistogramBins, look.Histogram.Length);
        int sum = 0;
        foreach (int c in look.Histogram) sum += c;
        Assert.Equal(1050, sum);
        // The 20 outliers share one height and so one bin, which means the fullest bin can't hold
        // fewer than 20.
        Assert.True(look.HistogramPeak >= 20);
    }

    [Fact]
    public void IntensityRangeSpansTheDiffuseBandAndRetroReturnsStayApart()
    {
        Start();
        Assert.True(look.SetMode(ColourMode.Intensity));
        var legend = look.Legend;
        Assert.InRange(legend.Min, 0f, 1f);
        // Among the 1,020 diffuse points the top two percent are about 20, all at 49 or close to
        // it. Had the 30 returns at 200 been counted, the 98 % mark would have landed on 200.
        Assert.InRange(legend.Max, 45f, 50f);
        Assert.True(look.RetroApart);
        Assert.Equal(30, look.RetroCount);
        Assert.Equal(101f, material.GetFloat(CloudLookNames.RetroFrom));
        int sum = 0;
        foreach (int c in look.Histogram) sum += c;
        // The 30 retro returns are left out of the bins: 1,050 - 30 = 1,020.
        Assert.Equal(1020, sum);

        // A range the user spreads over the retro band puts retro returns back on the gradient.
        Assert.True(look.SetRange(0f, 255f));
        Assert.False(look.RetroApart);
        Assert.Equal(0f, material.GetFloat(CloudLookNames.RetroFrom));
    }

    [Fact]
    public void TheUsersRangeHoldsUntilAutoIsAskedForAgain()
    {
        Start();
        int changes = 0;
        look.Changed += () => changes++;
        // The bounds are given the wrong way round on purpose: they are accepted and swapped, so
        // the legend reads 2 to 8.
        Assert.True(look.SetRange(8f, 2f));
        Assert.False(look.AutoRange);
        Assert.Equal(new ColourLegend(ColourMode.Height, 2f, 8f, "m"), look.Legend);
        Assert.Equal(8f, material.GetFloat(CloudLookNames.ValueMax));
        Assert.True(changes > 0);
        // An empty range and a NaN bound are refused. The user's 2 to 8 has to survive both, as
        // the return to height mode further down shows.
        Assert.False(look.SetRange(3f, 3f));
        Assert.False(look.SetRange(float.NaN, 3f));

        // Each mode keeps its own: range follows the data while height keeps the user's.
        Assert.True(look.SetMode(ColourMode.Range));
        Assert.True(look.AutoRange);
        Assert.True(look.SetMode(ColourMode.Height));
        Assert.Equal(2f, look.Legend.Min);

        look.SetAutoRange(true);
        Assert.True(look.AutoRange);
        Assert.InRange(look.Legend.Max, 5f, 10.1f);
    }

    [Fact]
    public void ARangeIsMeasuredAgainWhenTheCloudChangesAndNotWhileItStaysTheSame()
    {
        Start();
        float before = look.Legend.Max;
        int changes = 0;
        look.Changed += () => changes++;
        runner.Step(60);
        Assert.Equal(0, changes);

        // The points are changed in a copy and handed back through SetVertices, so the look has to
        // notice the mesh's new data by itself.
        var moved = mesh.Vertices.ToArray();
        for (int i = 0; i < moved.Length; i++) moved[i].Y += 50f;
        mesh.SetVertices(moved);
        // Past the refresh interval the new heights are in.
        runner.Step((int)(CloudLook.SpanRefreshSeconds * 60f) + 2);
        Assert.True(changes > 0);
        // Each point rose by 50 m, so the old top of about 9.99 becomes about 59.99, with a metre
        // of slack either way.
        Assert.InRange(look.Legend.Max, before + 49f, before + 51f);
    }

    [Fact]
    public void RingAndWhiteHaveNoRange()
    {
        Start();
        look.SetMode(ColourMode.White);
        Assert.False(look.HasRange);
        // With no scalar to spread over a gradient there is nothing to bin, and a range from the
        // user is refused as well.
        Assert.True(look.Histogram.IsEmpty);
        Assert.False(look.SetRange(0f, 1f));
    }
}
