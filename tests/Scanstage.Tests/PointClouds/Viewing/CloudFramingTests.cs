using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.PointClouds;
using Scanstage.PointClouds.Viewing;

namespace Scanstage.Tests.PointClouds.Viewing;

public class CloudFramingTests
{
    [Fact]
    public void TheCameraLooksAtTheBoxFromFarEnoughForItsSphereToFit()
    {
        var bounds = new Bounds(new Vector3(10f, 2f, -5f), new Vector3(6f, 4f, 8f));
        var (position, rotation, distance) = CloudFraming.Frame(bounds, 60f, 16f / 9f);

        float radius = bounds.Extents.Length();
        Assert.Equal(radius * CloudFraming.Margin / MathF.Sin(30f * MathF.PI / 180f), distance, 3);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(position + forward * distance, bounds.Center) < 1e-3f);
    }

    [Theory]
    [InlineData(1e20f)]
    [InlineData(3e38f)]
    public void ACloudTooWideForAFloatStillGivesAFinitePlaceToStand(float far)
    {
        // The box of points this far apart overflows: its extents, or even its size, are infinite.
        var cloud = PointCloudData.Unorganized([new CloudPoint(-far, -far, 0f, 0f, 0, 0f), new CloudPoint(far, far, 1f, 0f, 0, 0f)]);
        var (position, _, distance) = CloudFraming.Frame(OpenedCloud.SceneBounds(cloud), 60f, 1.5f);

        Assert.True(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z), $"the camera stands at {position}");
        Assert.True(float.IsFinite(distance) && distance > 0f);
    }
}
