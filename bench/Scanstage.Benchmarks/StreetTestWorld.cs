using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Physics;
using Scanstage.Engine.Scenes;

namespace Scanstage.Benchmarks;

/// <summary>
/// A street-scale world of colliders for sensor benchmarks, kept apart from the Street scene so
/// the figures do not move when that scene is re-authored: 300 m of ground, blocks of buildings
/// between roads 40 m apart, kerbs, parked cars, poles, trees and a ramp, about 700 colliders.
/// Roads run along x = 0 and z = 0, where a sensor sits.
/// </summary>
internal static class StreetTestWorld
{
    public static void Build(Scene s)
    {
        var random = new Random(11);
        Box(s, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(320f, 1f, 320f));
        for (int bx = -3; bx <= 3; bx++)
            for (int bz = -3; bz <= 3; bz++)
            {
                // Block centres sit between roads; each holds a few buildings of its own heights.
                var centre = new Vector3(bx * 40f + 20f * MathF.Sign(bx == 0 ? 1 : bx), 0f, bz * 40f + 20f * MathF.Sign(bz == 0 ? 1 : bz));
                if (MathF.Abs(centre.X) > 150f || MathF.Abs(centre.Z) > 150f) continue;
                for (int k = 0; k < 4; k++)
                {
                    float h = 6f + (float)random.NextDouble() * 24f;
                    var offset = new Vector3((k % 2 - 0.5f) * 14f, h / 2f, (k / 2 - 0.5f) * 14f);
                    Box(s, "Building", centre + offset, new Vector3(12f, h, 12f));
                }
                Box(s, "Kerb", centre + new Vector3(0f, 0.075f, -15.5f), new Vector3(31f, 0.15f, 0.3f));
                Box(s, "Kerb", centre + new Vector3(-15.5f, 0.075f, 0f), new Vector3(0.3f, 0.15f, 31f));
            }
        for (int i = 0; i < 160; i++)
        {
            float along = -150f + 300f * (float)random.NextDouble();
            float side = random.Next(2) == 0 ? -3.5f : 3.5f;
            var p = i % 2 == 0 ? new Vector3(along, 0.75f, side) : new Vector3(side, 0.75f, along);
            if (MathF.Abs(p.X) < 8f && MathF.Abs(p.Z) < 8f) continue;
            var car = Box(s, "Car", p, i % 2 == 0 ? new Vector3(4.4f, 1.5f, 1.8f) : new Vector3(1.8f, 1.5f, 4.4f));
            car.Transform.Rotation = Euler.ToQuaternion(0f, (float)random.NextDouble() * 6f - 3f, 0f);
        }
        for (int i = 0; i < 200; i++)
        {
            float along = -150f + 300f * (float)random.NextDouble();
            float side = random.Next(2) == 0 ? -6f : 6f;
            var p = i % 2 == 0 ? new Vector3(along, 0f, side) : new Vector3(side, 0f, along);
            if (i % 3 == 0)
            {
                Box(s, "Trunk", p + new Vector3(0f, 1.5f, 0f), new Vector3(0.3f, 3f, 0.3f));
                var crown = s.CreateObject("Crown");
                crown.Transform.Position = p + new Vector3(0f, 4f, 0f);
                crown.AddComponent<SphereCollider>().radius = 1.6f;
            }
            else Box(s, "Pole", p + new Vector3(0f, 3f, 0f), new Vector3(0.15f, 6f, 0.15f));
        }
        var ramp = Box(s, "Ramp", new Vector3(60f, 1f, 0f), new Vector3(30f, 0.5f, 7f));
        ramp.Transform.Rotation = Euler.ToQuaternion(0f, 0f, 5f);
    }

    private static SceneObject Box(Scene s, string name, Vector3 position, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }
}
