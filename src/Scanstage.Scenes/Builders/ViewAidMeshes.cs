using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;

namespace Scanstage.Scenes.Builders;

/// <summary>
/// Line meshes that help read a view: a floor grid in metres and the three axes at the origin,
/// each line in its own vertex colour (drawn with a white line material).
/// </summary>
public static class ViewAidMeshes
{
    /// <summary>Every how many cells a brighter line is drawn.</summary>
    public const int MajorEvery = 5;

    public static readonly Color MinorColor = new(0.19f, 0.21f, 0.24f);
    public static readonly Color MajorColor = new(0.30f, 0.33f, 0.37f);
    public static readonly Color XColor = new(0.92f, 0.30f, 0.28f);
    public static readonly Color YColor = new(0.40f, 0.85f, 0.35f);
    public static readonly Color ZColor = new(0.30f, 0.55f, 0.95f);

    /// <summary>A square grid on y = 0, <paramref name="size"/> metres a side, one line every <paramref name="step"/> metres.</summary>
    public static Mesh Grid(float size, float step)
    {
        int cells = Math.Max(1, (int)MathF.Round(size / step));
        if (cells % 2 == 1) cells++;
        float half = cells * step * 0.5f;
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        for (int i = 0; i <= cells; i++)
        {
            float at = -half + i * step;
            var c = (i - cells / 2) % MajorEvery == 0 ? MajorColor : MinorColor;
            positions.Add(new Vector3(at, 0f, -half));
            positions.Add(new Vector3(at, 0f, half));
            positions.Add(new Vector3(-half, 0f, at));
            positions.Add(new Vector3(half, 0f, at));
            for (int k = 0; k < 4; k++) colors.Add(c);
        }
        return Lines("Grid", positions, colors);
    }

    /// <summary>X red, Y green and Z blue from the origin, <paramref name="length"/> metres each.</summary>
    public static Mesh Axes(float length)
    {
        var positions = new List<Vector3> { Vector3.Zero, Vector3.UnitX * length, Vector3.Zero, Vector3.UnitY * length, Vector3.Zero, Vector3.UnitZ * length };
        var colors = new List<Color> { XColor, XColor, YColor, YColor, ZColor, ZColor };
        return Lines("Axes", positions, colors);
    }

    private static Mesh Lines(string name, List<Vector3> positions, List<Color> colors)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(positions.ToArray());
        mesh.SetColors(colors.ToArray());
        var indices = new int[positions.Count];
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        mesh.SetIndices(indices, MeshTopology.Lines);
        return mesh;
    }
}
