/*
 * Checks the fill that takes a lidar's own slots, which lie column by column, into a cloud that
 * lies channel by channel. The first test works on made-up slots and recomputes what each cell
 * should hold; the second runs a simulated sensor and compares a capture made through
 * SpinningLidarSource with a fill done directly on the same revolution.
 */
using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Tests.PointClouds;

public class SensorRevolutionCloudTests
{
    /// <summary>
    /// Builds a slot from its column and channel alone, so the test can call it again for the
    /// expected values. Time and intensity differ between the slots, which exposes a swapped index,
    /// and the two positions lie 100 apart along X, which exposes the wrong frame.
    /// </summary>
    private static LidarPoint Slot(int column, int channel, bool hit) => new()
    {
        SensorPosition = new Vector3(column, channel, 10f),
        WorldPosition = new Vector3(column, channel, 10f) + new Vector3(100f, 0f, 0f),
        Time = column * 0.001f + channel * 1e-5f,
        Ring = (ushort)channel,
        Intensity = (byte)(10 * column + channel),
        Hit = hit,
    };

    [Theory]
    [InlineData(CloudFrame.Sensor)]
    [InlineData(CloudFrame.World)]
    public void TheSensorsColumnMajorSlotsBecomeOneRowPerChannel(CloudFrame frame)
    {
        const int columns = 3, channels = 2;
        var slots = new LidarPoint[columns * channels];
        // Column 1, channel 0 is the one miss. It goes to slot 1 * 2 + 0 = 2 but to cloud cell 0 *
        // 3 + 1 = 1.
        for (int column = 0; column < columns; column++)
            for (int channel = 0; channel < channels; channel++)
                slots[column * channels + channel] = Slot(column, channel, hit: !(column == 1 && channel == 0));
        var cloud = PointCloudData.OrganizedGrid(new CloudPoint[columns * channels], columns, channels);
        var start = new SensorPose(new Vector3(100f, 0f, 0f), Quaternion.Identity);

        RevolutionCloud.Fill(cloud, slots, start, frame);

        for (int column = 0; column < columns; column++)
            for (int channel = 0; channel < channels; channel++)
            {
                var s = Slot(column, channel, true);
                var p = cloud.Points[channel * columns + column];
                // Ring and time are checked before the miss is set aside, because a miss keeps
                // both.
                Assert.Equal(channel, p.Ring);
                Assert.Equal(s.Time, p.Time);
                if (column == 1 && channel == 0)
                {
                    Assert.False(p.IsHit);
                    continue;
                }
                var expected = AxisConvention.ToRobotics(frame == CloudFrame.World ? s.WorldPosition : s.SensorPosition);
                Assert.Equal(expected, p.Position);
                Assert.Equal(s.Intensity, p.Intensity);
            }
        // The start pose, 100 along scene X, becomes -100 along y in the world frame; in the
        // sensor frame the sensor is its own origin.
        Assert.Equal(frame == CloudFrame.World ? new Vector3(0f, -100f, 0f) : Vector3.Zero, cloud.Viewpoint.Position);
    }

    /// <summary>A capture is shared over the loop's batch threads in blocks of columns: the cloud is the one-thread fill's, bit for bit.</summary>
    [Theory]
    [InlineData(1, ReturnMode.Strongest)]
    [InlineData(5, ReturnMode.Strongest)]
    [InlineData(5, ReturnMode.Dual)]
    public void ACaptureSharedOverThreadsIsTheSerialFill(int threads, ReturnMode returns)
    {
        // 333 columns: blocks that do not divide them evenly.
        var profile = Scanstage.Tests.Sensors.SensorRig.Flat(columns: 333, elevations: [-10f, -3f, 0f, 4f, 12f]).With(returnMode: returns);
        var rig = Scanstage.Tests.Sensors.SensorRig.Build(profile, s => Scanstage.Tests.Sensors.SensorRig.AddRoom(s, 6f), threads: threads);
        var source = rig.Sensor.SceneObject.AddComponent<Scanstage.PointClouds.Sources.SpinningLidarSource>();
        source.lidar = rig.Sensor;
        rig.Runner.StepFixed(12);
        var l = rig.Sensor;
        Assert.True(l.HasRevolution);

        var captured = source.Capture(CloudFrame.Sensor)!;
        var serial = PointCloudData.OrganizedGrid(new CloudPoint[captured.Count], captured.Width, captured.Height, captured.Fields);
        // No step runs between the capture and this fill, so both read the same revolution. The
        // grid above takes the capture's size and fields, which leaves the way of filling as the
        // difference under test.
        RevolutionCloud.Fill(serial, l.LastRevolution, l.LastRevolutionSecond, l.LastRevolutionStartPose, CloudFrame.Sensor);

        // Guards the comparison below: two clouds made up of misses would agree and prove nothing.
        Assert.True(captured.Points.Count(p => p.IsHit) > captured.Count / 4, "the room is seen");
        Assert.Equal(serial.Points, captured.Points);
        Assert.Equal(serial.Viewpoint, captured.Viewpoint);
    }
}
