using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;

namespace Scanstage.Sensors;

/// <summary>
/// Draws a spinning sensor's returns live in world space as a point mesh, each vertex carrying its
/// intensity in the colour's alpha and its semantic class's colour in the rgb:
/// one vertex per organized slot, each column refreshed as the sensor completes it, so the cloud
/// always shows the last revolution's worth. Slots without a return sit at NaN, which no
/// rasteriser draws. The object belongs at the world origin, unrotated, at unit scale. The
/// mesh is a ring drawn without indices: each frame only the slots of the columns written since
/// the last one are handed over (two ranges where the ring wraps), and only those are uploaded.
/// </summary>
public sealed class SensorCloud : Component, PointClouds.ILabelledCloud
{
    /// <summary>The sensor shown; the first in the scene when left unset.</summary>
    public SpinningLidar? sensor;

    private static readonly Color[] Palette = MakePalette();
    private static readonly Vector3 NoPoint = new(float.NaN);

    private Mesh mesh = null!;
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    // Each slot's class while it holds a point, -1 while empty, so the class counts follow the ring.
    private int[] slotClass = Array.Empty<int>();
    private ushort[] slotInstance = Array.Empty<ushort>();
    private int builtVersion = -1;
    private long mark;

    public Mesh? Mesh => mesh;

    /// <summary>How many drawn points of each class the cloud holds, for the "Class" legend.</summary>
    public PointClouds.Colouring.ClassPresence Classes { get; } = new();

    protected override void OnStart()
    {
        mesh = new Mesh("Sensor Cloud");
        var filter = GetComponent<MeshFilter>();
        if (filter is not null) filter.sharedMesh = mesh;
        sensor ??= Scene.FindComponent<SpinningLidar>();
        if (sensor is null) Log.Warning($"SensorCloud on '{Name}': no SpinningLidar in the scene; the cloud stays empty.");
    }

    protected override void OnFrame()
    {
        var s = sensor;
        if (s is null || s.IsDestroyed) return;
        if (builtVersion != s.ProfileVersion) Build(s);
        long written = s.ColumnsWritten;
        long from = Math.Max(mark, s.OldestHeldColumn);
        if (from >= written) return;
        int channels = s.Profile.Channels, columns = s.Profile.Columns;
        int layer = s.Profile.RaysPerRevolution;
        bool dual = vertices.Length > layer;
        for (long g = from; g < written; g++)
        {
            int slot = (int)(g % columns) * channels;
            Copy(s.Column(g), slot);
            // A dual sensor's second returns are drawn as a second ring of slots after the first.
            if (dual) Copy(s.SecondColumn(g), layer + slot);
        }
        mark = written;
        int first = (int)(from % columns), count = (int)(written - from);
        int head = Math.Min(count, columns - first);
        WriteSlots(first * channels, head * channels);
        if (count > head) WriteSlots(0, (count - head) * channels);
        if (!dual) return;
        WriteSlots(layer + first * channels, head * channels);
        if (count > head) WriteSlots(layer, (count - head) * channels);
    }

    private void Copy(ReadOnlySpan<LidarPoint> column, int slot)
    {
        for (int c = 0; c < column.Length; c++)
        {
            ref readonly var p = ref column[c];
            int at = slot + c;
            vertices[at] = p.Hit ? p.WorldPosition : NoPoint;
            // The class colour in rgb (what the "Class" mode shows), the intensity in alpha.
            var k = p.Hit ? PointClouds.Colouring.ClassPresence.Colour(p.Label) : Palette[0];
            colors[at] = new Color(k.R, k.G, k.B, Palette[p.Intensity].A);
            slotInstance[at] = p.Instance;
            int was = slotClass[at], now = p.Hit ? p.Label : -1;
            if (was == now) continue;
            if (was >= 0) Classes.Remove((ushort)was);
            if (now >= 0) Classes.Add((ushort)now);
            slotClass[at] = now;
        }
    }

    public bool TryGetLabel(Mesh mesh, int vertex, out ushort label, out ushort instance)
    {
        label = instance = 0;
        if (!ReferenceEquals(mesh, this.mesh) || (uint)vertex >= (uint)slotClass.Length || slotClass[vertex] < 0) return false;
        label = (ushort)slotClass[vertex];
        instance = slotInstance[vertex];
        return true;
    }

    private void WriteSlots(int start, int length) =>
        mesh.SetVertexRange(start, vertices.AsSpan(start, length), colors.AsSpan(start, length));

    private void Build(SpinningLidar s)
    {
        int count = s.Profile.RaysPerRevolution * (s.Profile.ReturnMode == ReturnMode.Dual ? 2 : 1);
        vertices = new Vector3[count];
        colors = new Color[count];
        slotClass = new int[count];
        slotInstance = new ushort[count];
        Array.Fill(slotClass, -1);
        Classes.Clear();
        for (int i = 0; i < count; i++)
        {
            vertices[i] = NoPoint;
            colors[i] = Palette[0];
        }
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetUnindexed(MeshTopology.Points);
        float reach = s.Profile.MaxRange;
        mesh.Bounds = new Bounds { Center = s.Transform.Position, Extents = new Vector3(reach * 4f) };
        builtVersion = s.ProfileVersion;
        mark = 0;
    }

    /// <summary>
    /// Alpha holds the intensity itself (0..255 as 0..1, exact in the packed bytes), which is
    /// what a cloud's colour modes read in the shader; the rgb (diffuse blue through green to
    /// yellow, retro-reflective white to magenta) colours slots that hold no point.
    /// </summary>
    private static Color[] MakePalette()
    {
        var p = new Color[256];
        for (int i = 0; i <= LidarIntensity.MaxDiffuse; i++)
        {
            float t = i / (float)LidarIntensity.MaxDiffuse;
            p[i] = t < 0.5f
                ? Color.Lerp(new Color(0.1f, 0.2f, 0.9f), new Color(0.1f, 0.9f, 0.3f), t * 2f)
                : Color.Lerp(new Color(0.1f, 0.9f, 0.3f), new Color(1f, 0.95f, 0.2f), (t - 0.5f) * 2f);
        }
        for (int i = LidarIntensity.MinRetro; i < 256; i++)
        {
            float t = (i - LidarIntensity.MinRetro) / (255f - LidarIntensity.MinRetro);
            p[i] = Color.Lerp(new Color(1f, 0.6f, 1f), Color.White, t);
        }
        for (int i = 0; i < p.Length; i++) p[i] = new Color(p[i].R, p[i].G, p[i].B, i / 255f);
        return p;
    }
}
