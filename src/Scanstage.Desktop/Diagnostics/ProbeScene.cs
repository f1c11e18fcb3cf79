using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;
using Scanstage.Scenes;
using Scanstage.Scenes.Builders;
using Scanstage.Scenes.Common;

namespace Scanstage.Desktop.Diagnostics;

/// <summary>
/// A fixed scene of flat colours whose pixels are easy to check: a camera at the origin looking
/// along +Z, a red unlit cube at +X, green lines, yellow points, a blue quad facing the camera
/// and a magenta quad facing away (culled when winding and culling agree), and a grey quad with
/// two sets of lines just behind it: orange ones of an overlay material, which show through it,
/// and violet ones of a plain line material, which it hides. It reloads itself once, early on.
/// It is registered only when the program is started with --probe.
/// </summary>
internal static class ProbeScene
{
    private static readonly int[] DashIndices = [0, 1, 1, 2, 2, 3];

    public const string Name = "Probe";

    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 1f, 0f);
    public static readonly Color Cyan = new(0f, 1f, 1f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Orange = new(1f, 0.5f, 0f);
    public static readonly Color Violet = new(0.5f, 0f, 1f);

    /// <summary>Dash and gap of the cyan line, in world units along it.</summary>
    public const float Dash = 0.25f;

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject(SceneKit.CameraName).AddComponent<Camera>();
        scene.CreateObject("Probe Reload").AddComponent<ProbeReload>();
        cam.backgroundColor = Color.Black;
        scene.CreateObject(SceneKit.LightName).AddComponent<Light>().Transform.Rotation = Euler.ToQuaternion(SceneKit.LightEuler);

        var cube = SceneKit.CreateSolid(scene, "Red Cube", PrimitiveMeshes.Cube(1.5f), SceneKit.Unlit(Red), new Vector3(2.5f, 0f, 8f));
        cube.Transform.Rotation = Euler.ToQuaternion(20f, 30f, 0f);

        var front = SceneKit.CreateSolid(scene, "Front Quad", PrimitiveMeshes.Plane(1.5f), SceneKit.Unlit(Blue), new Vector3(-2.5f, 1.8f, 8f));
        front.Transform.Rotation = Euler.ToQuaternion(-90f, 0f, 0f);
        var back = SceneKit.CreateSolid(scene, "Back Quad", PrimitiveMeshes.Plane(1.5f), SceneKit.Unlit(Magenta), new Vector3(0f, 1.8f, 8f));
        back.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);

        SceneKit.CreateSolid(scene, "Green Lines", Lines(), SceneKit.LineMaterial(Green), new Vector3(-2.5f, -1.6f, 8f));
        SceneKit.CreateSolid(scene, "Yellow Points", Points(), SceneKit.PointMaterial(8f), new Vector3(2.5f, -2.2f, 8f));
        SceneKit.CreateSolid(scene, "Cyan Dashes", DashedLine(), SceneKit.DashedLineMaterial(Cyan, Dash, Dash), new Vector3(-2.5f, -3.0f, 8f));

        // Lines wider than the quad, so each kind also shows where nothing covers it.
        var cover = SceneKit.CreateSolid(scene, "Grey Quad", PrimitiveMeshes.Plane(1f), SceneKit.Unlit(Grey), new Vector3(2.5f, -3.4f, 8f));
        cover.Transform.Rotation = Euler.ToQuaternion(-90f, 0f, 0f);
        SceneKit.CreateSolid(scene, "Overlay Lines", Rows(3, -3.7f, 0.2f), SceneKit.OverlayLineMaterial(Orange), new Vector3(2.5f, 0f, 8.5f));
        SceneKit.CreateSolid(scene, "Hidden Lines", Rows(3, -3.6f, 0.2f), SceneKit.LineMaterial(Violet), new Vector3(2.5f, 0f, 8.5f));

        // Shading only, no colour the checks look for: the light comes from the upper left.
        SceneKit.CreateSolid(scene, "Lit Sphere", PrimitiveMeshes.Sphere(1.4f), SceneKit.Lit(new Color(0.8f, 0.8f, 0.8f)), new Vector3(0f, 3f, 9f));

        var canvas = scene.CreateObject("Probe Labels");
        canvas.AddComponent<Canvas>().renderMode = CanvasMode.WorldSpace;
        canvas.Transform.Position = new Vector3(0f, -0.2f, 8f);
        var label = scene.CreateObject("Probe Label", canvas).AddComponent<TextLabel>();
        label.text = "probe";
        label.fontSize = 0.4f;
        label.alignment = TextAlignment.Center;
    }

    private static Mesh Lines()
    {
        const int rows = 24;
        var v = new Vector3[rows * 2];
        var idx = new int[rows * 2];
        for (int i = 0; i < rows; i++)
        {
            float y = i * 0.05f - 0.6f;
            v[2 * i] = new Vector3(-1.5f, y, 0f);
            v[2 * i + 1] = new Vector3(1.5f, y, 0f);
            idx[2 * i] = 2 * i;
            idx[2 * i + 1] = 2 * i + 1;
        }
        var mesh = new Mesh("Probe Lines");
        mesh.SetVertices(v);
        mesh.SetIndices(idx, MeshTopology.Lines);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary><paramref name="rows"/> level lines 3 units long, from <paramref name="y"/> up every <paramref name="step"/>.</summary>
    private static Mesh Rows(int rows, float y, float step)
    {
        var v = new Vector3[rows * 2];
        var idx = new int[rows * 2];
        for (int i = 0; i < rows; i++)
        {
            v[2 * i] = new Vector3(-1.5f, y + i * step, 0f);
            v[2 * i + 1] = new Vector3(1.5f, y + i * step, 0f);
            idx[2 * i] = 2 * i;
            idx[2 * i + 1] = 2 * i + 1;
        }
        var mesh = new Mesh("Probe Rows");
        mesh.SetVertices(v);
        mesh.SetIndices(idx, MeshTopology.Lines);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>One straight line in three pieces, u running on as the distance travelled.</summary>
    private static Mesh DashedLine()
    {
        var v = new[] { new Vector3(-2f, 0f, 0f), new Vector3(-0.5f, 0f, 0f), new Vector3(0.5f, 0f, 0f), new Vector3(2f, 0f, 0f) };
        var uv = new[] { new Vector2(0f, 0f), new Vector2(1.5f, 0f), new Vector2(2.5f, 0f), new Vector2(4f, 0f) };
        var mesh = new Mesh("Probe Dashes");
        mesh.SetVertices(v);
        mesh.SetUVs(uv);
        mesh.SetIndices(DashIndices, MeshTopology.Lines);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Points()
    {
        const int n = 9;
        var v = new Vector3[n * 3];
        var c = new Color[v.Length];
        var idx = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3((i % n) * 0.3f - 1.2f, (i / n) * 0.3f, 0f);
            c[i] = Yellow;
            idx[i] = i;
        }
        var mesh = new Mesh("Probe Points");
        mesh.SetVertices(v);
        mesh.SetColors(c);
        mesh.SetIndices(idx, MeshTopology.Points);
        mesh.RecalculateBounds();
        return mesh;
    }
}
