/*
 * Checks how RevolutionCloud turns a row-major array of world-space samples into an organized
 * cloud, one row per channel, with axes changed to x = scene Z, y = -scene X, z = scene Y. Create
 * makes the grid, and Fill writes a later revolution into the same point array.
 */
using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Tests.PointClouds;

public class RevolutionCloudTests
{
    [Fact]
    public void ARevolutionBecomesAnOrganizedGridWithRingsAndMisses()
    {
        var pose = new SensorPose(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        RevolutionSample[] samples =
        [
            new(new Vector3(0f, 2f, 4f), true, 10f, 0f), new(default, false, 0f, 0.05f),
            new(new Vector3(-1f, 3f, 0f), true, 20f, 0f), new(new Vector3(0f, 0f, -3f), true, 30f, 0.05f),
        ];
        // In the sensor frame the pose is subtracted before the axes change: (-1, 3, 0) less (0,
        // 2, 0) is (-1, 1, 0), which becomes (0, 1, 1). Its index 2 over 2 columns gives ring 1.
        var cloud = RevolutionCloud.Create(samples, columns: 2, channels: 2, pose, CloudFrame.Sensor);

        Assert.True(cloud.Organized);
        Assert.Equal((2, 2), (cloud.Width, cloud.Height));
        Assert.Equal(new CloudPoint(4f, 0f, 0f, 10f, 0, 0f), cloud.Points[0]);
        Assert.False(cloud.Points[1].IsHit);
        Assert.Equal((ushort)0, cloud.Points[1].Ring);
        Assert.Equal(new CloudPoint(0f, 1f, 1f, 20f, 1, 0f), cloud.Points[2]);
        Assert.Equal(new CloudPoint(-3f, 0f, -2f, 30f, 1, 0.05f), cloud.Points[3]);
        Assert.Equal(CloudFrame.Sensor, cloud.Frame);
    }

    [Fact]
    public void RefillingTakesANewPoseAndFrameInPlace()
    {
        RevolutionSample[] samples = [new(new Vector3(1f, 0f, 0f), true, 1f, 0f), new(default, false, 0f, 0f)];
        var cloud = RevolutionCloud.Create(samples, 2, 1, SensorPose.Identity, CloudFrame.Sensor);
        var points = cloud.Points;
        var pose = new SensorPose(new Vector3(0f, 0f, 5f), Quaternion.Identity);
        // The world frame leaves the pose out of the points, so (1, 0, 0) becomes (0, -1, 0), and
        // the pose shows in the viewpoint instead.
        RevolutionCloud.Fill(cloud, samples, pose, CloudFrame.World);

        Assert.Same(points, cloud.Points);
        Assert.Equal(new CloudPoint(0f, -1f, 0f, 1f, 0, 0f), cloud.Points[0]);
        Assert.Equal(new Vector3(5f, 0f, 0f), cloud.Viewpoint.Position);
        Assert.Equal(CloudFrame.World, cloud.Frame);
        // One sample cannot fill a grid of two cells.
        Assert.Throws<ArgumentException>(() => RevolutionCloud.Fill(cloud, samples.AsSpan(0, 1), pose, CloudFrame.World));
    }
}
