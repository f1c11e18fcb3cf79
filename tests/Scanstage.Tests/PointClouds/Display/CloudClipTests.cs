/*
 * Checks that CloudClip.Copy carries a dissolve material's cut over to a point cloud's material.
 * Tests set keywords and numbers on the mask, copy, then read the same names back from the points
 * material. xUnit builds a new instance for each test case, so both materials start fresh and a
 * test controls the order of copies itself. Repeated copies matter too: a later copy has to clear
 * what an earlier one switched on.
 */
using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Masks;
using Scanstage.PointClouds.Display;

namespace Scanstage.Tests.PointClouds.Display;

public class CloudClipTests
{
    private readonly Material mask = new(DissolveNames.ShaderName, "Dissolve");
    private readonly Material points = new(Material.Shaders.Points, "Points");

    [Theory]
    [InlineData(DissolveNames.MaskAxisGlobal)]
    [InlineData(DissolveNames.MaskAxisLocal)]
    [InlineData(DissolveNames.MaskPlane)]
    [InlineData(DissolveNames.MaskSphere)]
    [InlineData(DissolveNames.MaskNone)]
    public void TheMasksModeReachesTheCloud(string mode)
    {
        DissolveNames.SwitchMode(mask, mode);
        CloudClip.Copy(mask, points);
        // Checking both directions proves that the chosen mode is on and that no other listed mode
        // came on with it.
        foreach (var k in DissolveNames.ModeKeywords) Assert.Equal(k == mode, points.IsKeywordEnabled(k));
        Assert.False(points.IsKeywordEnabled(CloudLookNames.ClipBox));
    }

    [Fact]
    public void ADissolveMaterialWithoutAModeCutsByItsBoxAndSoDoesTheCloud()
    {
        mask.SetVector(DissolveNames.BoxBoundsMin, new Vector4(-1f, -2f, -3f, 0f));
        mask.SetVector(DissolveNames.BoxBoundsMax, new Vector4(1f, 2f, 3f, 0f));
        // World to box frame: a world point at x = 5 lands on x = 0 in the box, so this box cuts
        // between x = 4 and x = 6 in the world.
        var toBox = Matrix4x4.CreateTranslation(-5f, 0f, 0f);
        mask.SetMatrix(DissolveNames.BoxTRS, toBox);
        mask.SetFloat(DissolveNames.AxisInvert, -1f);
        CloudClip.Copy(mask, points);
        Assert.True(points.IsKeywordEnabled(CloudLookNames.ClipBox));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), points.GetVector(DissolveNames.BoxBoundsMax));
        Assert.Equal(toBox, points.GetMatrix(DissolveNames.BoxTRS));
        Assert.Equal(-1f, points.GetFloat(DissolveNames.AxisInvert));
    }

    [Fact]
    public void SpheresCarryTheirCountPositionsAndRadii()
    {
        DissolveNames.SwitchMode(mask, DissolveNames.MaskSphere);
        mask.EnableKeyword(DissolveNames.CountThree);
        mask.SetVector(DissolveNames.Mask3Position, new Vector4(1f, 2f, 3f, 0f));
        mask.SetFloat(DissolveNames.Mask3SphereRadius, 0.75f);
        CloudClip.Copy(mask, points);
        Assert.True(points.IsKeywordEnabled(DissolveNames.CountThree));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), points.GetVector(DissolveNames.Mask3Position));
        Assert.Equal(0.75f, points.GetFloat(DissolveNames.Mask3SphereRadius));

        // The mask goes back to one sphere, then away: the cloud follows, then is whole.
        mask.DisableKeyword(DissolveNames.CountThree);
        CloudClip.Copy(mask, points);
        Assert.False(points.IsKeywordEnabled(DissolveNames.CountThree));
        CloudClip.Copy(null, points);
        Assert.Empty(points.EnabledKeywords);
    }

    [Fact]
    public void AnUnchangedMaskLeavesTheCloudsKeywordsAlone()
    {
        DissolveNames.SwitchMode(mask, DissolveNames.MaskPlane);
        CloudClip.Copy(mask, points);
        // Taken after the first copy, which may switch keywords; the five copies that follow must
        // leave the version as it is.
        int version = points.KeywordsVersion;
        for (int i = 0; i < 5; i++) CloudClip.Copy(mask, points);
        Assert.Equal(version, points.KeywordsVersion);
    }
}
