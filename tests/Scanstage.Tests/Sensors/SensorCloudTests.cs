/*
 * Checks the point mesh that shows a spinning sensor's sweep. It holds one vertex per ray, at
 * column × channels + channel, and NaN marks a vertex with nothing to draw. The test first looks
 * at a partly swept ring, then at what one later frame updates, and last at whole revolutions.
 */
using System.Numerics;
using Scanstage.Engine.Rendering;
using Scanstage.Sensors;

namespace Scanstage.Tests.Sensors;

public class SensorCloudTests
{
    [Fact]
    public void CloudShowsEachCompletedColumnInWorldSpaceAndNothingForMisses()
    {
        var profile = SensorRig.Flat(columns: 360, elevations: new[] { 0f, 60f });
        // The wall's top is at y = 2 and the sensor at y = 1, so the level beam hits it and the
        // 60° beam passes over.
        var rig = SensorRig.Build(profile, s => SensorRig.AddBox(s, "Wall", new Vector3(0f, 0f, 10f), new Vector3(60f, 4f, 1f)),
            position: new Vector3(0f, 1f, 0f));
        var o = rig.Scene.CreateObject("Cloud");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var cloud = o.AddComponent<SensorCloud>();

        rig.Runner.StepFixed(1);
        var mesh = cloud.Mesh!;
        // 360 columns × 2 channels, allocated in full before the sweep is done.
        Assert.Equal(720, mesh.VertexCount);
        Assert.Equal(MeshTopology.Points, mesh.GetTopology());
        long written = rig.Sensor.ColumnsWritten;
        Assert.InRange(written, 1, 359);
        var v = mesh.Vertices;
        Assert.Equal(rig.Sensor.Column(0)[0].WorldPosition, v[0]);
        Assert.True(float.IsNaN(v[1].X), "a miss is drawn nowhere");
        Assert.True(float.IsNaN(v[(int)written * 2].X), "a column not yet swept is drawn nowhere");

        // Frames hand over only the columns written since the one before, as ranges of the ring.
        Assert.True(mesh.GetSubMesh(0).IsUnindexed);
        int positions = mesh.PositionsVersion;
        // Forgets the ranges so far, so the next one covers just the columns swept after this
        // point.
        mesh.ClearDirtyRanges();
        rig.Runner.StepFixed(3);
        rig.Runner.Step();
        Assert.Equal(positions, mesh.PositionsVersion);
        Assert.Equal(1, mesh.DirtyRangeCount);
        var (start, length) = mesh.GetDirtyRange(0);
        Assert.Equal((int)written * 2, start);
        Assert.Equal((int)(rig.Sensor.ColumnsWritten - written) * 2, length);

        rig.Revolutions(2);
        rig.Runner.Step();
        var rev = rig.Sensor.LastRevolution;
        v = cloud.Mesh!.Vertices;
        // Steps by two to visit channel 0, the level beam.
        for (int i = 0; i < rev.Length; i += 2)
            if (rev[i].Hit) Assert.Equal(rev[i].WorldPosition, v[i]);
    }
}
