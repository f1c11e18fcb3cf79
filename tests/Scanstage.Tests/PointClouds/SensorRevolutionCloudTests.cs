using System.Numerics;
using Scanstage.PointClouds;
using Scanstage.Sensors;

namespace Scanstage.Tests.PointClouds;

public class SensorRevolutionCloudTests
{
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
        Assert.Equal(frame == CloudFrame.World ? new Vector3(0f, -100f, 0f) : Vector3.Zero, cloud.Viewpoint.Position);
    }
}
