using System.Globalization;
using System.Text.RegularExpressions;
using Scanstage.PointClouds.Colouring;

namespace Scanstage.Desktop.Tests.Rendering;

/// <summary>The points shader against the C# colouring the legend is drawn from.</summary>
public partial class PointsShaderTests
{
    private static string ShaderText() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shaders", "Points.vert"));

    [GeneratedRegex(@"vec3\(([0-9.]+), ([0-9.]+), ([0-9.]+)\)")]
    private static partial Regex Vec3();

    [Fact]
    public void TheShadersGradientIsTheLegendsGradient()
    {
        var text = ShaderText();
        int start = text.IndexOf("const vec3 stops[", StringComparison.Ordinal);
        Assert.True(start >= 0, "the shader's gradient stops were not found");
        int end = text.IndexOf(';', start);
        var stops = Vec3().Matches(text[start..end]);
        Assert.True(stops.Count >= 2, $"only {stops.Count} stops read");
        for (int i = 0; i < stops.Count; i++)
        {
            // Stop i sits at t = i / (n - 1) on the C# gradient.
            var expected = Gradient.Evaluate(i / (float)(stops.Count - 1));
            float r = float.Parse(stops[i].Groups[1].Value, CultureInfo.InvariantCulture);
            float g = float.Parse(stops[i].Groups[2].Value, CultureInfo.InvariantCulture);
            float b = float.Parse(stops[i].Groups[3].Value, CultureInfo.InvariantCulture);
            Assert.Equal(expected.R, r, 3);
            Assert.Equal(expected.G, g, 3);
            Assert.Equal(expected.B, b, 3);
        }
        // Both ends of the C# ramp are the shader's first and last stops, and nothing lies between
        // the stops it has.
        Assert.Equal(7, stops.Count);
        Assert.Contains("t * 6.0", text, StringComparison.Ordinal);
    }
}
