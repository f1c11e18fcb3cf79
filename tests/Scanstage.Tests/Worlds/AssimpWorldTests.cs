/*
 * Reads a room stored as binary and as text glTF, then checks it twice: by its counts, bounds and
 * colours, and by scanning it with a simulated lidar. The scan is compared with ranges worked out
 * from the room's dimensions, so a flipped axis, a wrong scale or a missing wall would show as a
 * range error.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Sensors;
using Scanstage.Testing;
using Scanstage.Worlds;

namespace Scanstage.Tests.Worlds;

/// <summary>Worlds another exporter wrote (see Worlds/Assimp/README.md): a 10 × 8 × 3 m room with a crate.</summary>
public class AssimpWorldTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Worlds", "Assimp", name);

    [Theory]
    [InlineData("room.glb")]
    [InlineData("room.gltf")]
    public void TheRoomReadsWithItsMeshesColoursAndBoundsAndItsCeilingIsWhereTheRaysSayItIs(string name)
    {
        var world = GltfWorldReader.Read(Fixture(name));
        Assert.Equal(2, world.Meshes);
        // The room and the crate are boxes of 12 triangles each.
        Assert.Equal(24, world.Triangles);
        Approx.Equal(new Vector3(-5f, 0f, -4f), world.Bounds.Min, 1e-5f);
        Approx.Equal(new Vector3(5f, 3f, 4f), world.Bounds.Max, 1e-5f);

        var runner = new HeadlessRunner();
        SpinningLidar lidar = null!;
        var scene = runner.Load("assimp", s =>
        {
            WorldBuilder.Build(s, world, "World");
            var mount = s.CreateObject("sensor");
            mount.Transform.Position = new Vector3(-1f, 1.2f, -1f);
            lidar = mount.AddComponent<SpinningLidar>();
            lidar.SetProfile(SensorProfiles.Vlp16);
        });
        // The crate's brown is its diffuse colour, whatever material model the exporter chose.
        var crate = scene.FindComponents<MeshRenderer>().Select(r => r.SharedMaterial!.GetColor(Material.Props.Color)).ToList();
        Assert.Contains(crate, c => Math.Abs(c.R - 0.6f) < 1e-3f && Math.Abs(c.G - 0.3f) < 1e-3f && Math.Abs(c.B - 0.1f) < 1e-3f);

        runner.Step(20);
        Assert.True(lidar.HasRevolution);
        int upward = 0;
        foreach (var p in lidar.LastRevolution)
        {
            // Normalizing the offset from the sensor leaves the ray's direction alone, from which
            // the expected range is computed independently of the measured one.
            Assert.True(p.Hit, "a closed room sends every ray back");
            var d = Vector3.Normalize(p.WorldPosition - lidar.Transform.Position);
            // Level and descending rays could meet the crate or the floor, which the formula below
            // does not cover.
            if (d.Y < 0.1f) continue;
            // Rays that climb meet the ceiling or a wall, never the crate (it stands lower).
            float ceiling = (3f - 1.2f) / d.Y;
            // Distance along the ray to the wall it faces: from x = −1 the walls are 6 m away
            // toward +X and 4 m toward −X. A ray parallel to the walls gets infinity, which avoids
            // dividing by zero and drops out of the minimum.
            float wallX = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : d.X > 0 ? (5f + 1f) / d.X : (-5f + 1f) / d.X;
            float wallZ = MathF.Abs(d.Z) < 1e-6f ? float.PositiveInfinity : d.Z > 0 ? (4f + 1f) / d.Z : (-4f + 1f) / d.Z;
            float expected = MathF.Min(ceiling, MathF.Min(wallX, wallZ));
            // The margin is six times the profile's range noise plus 1 cm.
            Assert.True(MathF.Abs(p.Range - expected) < 6f * SensorProfiles.Vlp16.RangeNoise + 0.01f, $"range {p.Range}, expected {expected}");
            upward++;
        }
        // Guards against the loop passing because it skipped nearly all of its points.
        Assert.True(upward > 1000, $"{upward} upward rays");
    }
}
