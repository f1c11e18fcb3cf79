/*
 * Checks where CloudFraming puts the camera: Frame stands back from a bounding box, and Fit moves
 * in on the points themselves for a given rotation. Both give a position and a distance along the
 * view direction, +Z turned by the rotation; Fit gives null when it has no finite point to work
 * with.
 */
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
        // Half of the 60 degree view is 30 degrees, whose sine is 0.5, so the camera stands two
        // radii away, times the margin.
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

    [Fact]
    public void FittingPointsWithNothingFiniteLeavesTheCameraWhereItIs()
    {
        Assert.Null(CloudFraming.Fit([], Quaternion.Identity, 60f, 1.5f));
        Assert.Null(CloudFraming.Fit([new Vector3(float.NaN), new Vector3(float.PositiveInfinity, 0f, 0f)], Quaternion.Identity, 60f, 1.5f));
    }

    [Fact]
    public void AFittedRowOfPointsSpansTheFilledShareOfTheWidth()
    {
        // A row 10 wide across a 2:1 view seen straight on: the width is what it meets first.
        Vector3[] row = [new(-5f, 0f, 3f), new(5f, 0f, 3f), new(0f, 1f, 3f)];
        var (position, distance) = CloudFraming.Fit(row, Quaternion.Identity, 60f, 2f)!.Value;
        var projection = new Engine.Rendering.CameraProjection(60f, 200, 100);
        // With no rotation, subtracting the position is enough to bring a point into camera space.
        float left = projection.ToScreen(row[0] - position).X, right = projection.ToScreen(row[1] - position).X;
        Assert.Equal(CloudFraming.Fill * 200f, right - left, 2);
        Assert.Equal(3f - position.Z, distance, 3);
    }
}
