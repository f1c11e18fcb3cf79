using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Masks;

namespace Scanstage.Tests.Masks;

/// <summary>Small fixtures the mask tests share.</summary>
internal static class MaskTestKit
{
    public static Material NewMaterial() => new(DissolveNames.ShaderName, "Dissolve");

    /// <summary>Every keyword call on a material, in order, with true for enable.</summary>
    public static List<(string Keyword, bool Enable)> RecordKeywords(Material material)
    {
        var calls = new List<(string, bool)>();
        material.KeywordWritten += (k, on) => calls.Add((k, on));
        return calls;
    }

    /// <summary>The calls of a mode switch to <paramref name="mode"/>.</summary>
    public static (string, bool)[] ModeSwitch(string mode) => new[]
    {
        (DissolveNames.MaskNone, false),
        (DissolveNames.MaskAxisLocal, false),
        (DissolveNames.MaskAxisGlobal, false),
        (DissolveNames.MaskPlane, false),
        (DissolveNames.MaskSphere, false),
        (mode, true),
    };

    /// <summary>The mode keywords enabled on a material, in the switch order.</summary>
    public static string[] EnabledModes(Material m)
    {
        var on = new List<string>();
        foreach (var k in DissolveNames.ModeKeywords)
            if (m.IsKeywordEnabled(k)) on.Add(k);
        return on.ToArray();
    }

    /// <summary>A unit cube's corners: enough for bounds.</summary>
    public static Mesh UnitCube()
    {
        var mesh = new Mesh("Cube");
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        mesh.SetVertices(v);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Loads a scene with a camera and whatever <paramref name="build"/> adds, and runs one frame.</summary>
    public static Scene Load(HeadlessRunner runner, Action<Scene> build, string name = "Masks")
    {
        var scene = runner.Load(name, s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            build(s);
        });
        runner.Step();
        return scene;
    }

    public static void AssertVector(Vector3 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance
                    && MathF.Abs(expected.Y - actual.Y) < tolerance
                    && MathF.Abs(expected.Z - actual.Z) < tolerance
                    && actual.W == 0f,
            $"expected ({expected.X}, {expected.Y}, {expected.Z}, 0), got {actual}");
    }
}
