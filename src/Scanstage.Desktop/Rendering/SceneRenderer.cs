using System.Numerics;
using Raylib_cs;
using Scanstage.Engine.Rendering;
using Material = Scanstage.Engine.Rendering.Material;
using Mesh = Scanstage.Engine.Rendering.Mesh;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Runtime.Measuring;

namespace Scanstage.Desktop.Rendering;

/// <summary>
/// Draws a scene's mesh renderers: every sub-mesh with the material in the same slot (the last
/// slot serving any further ones), in render-queue order, from GPU buffers kept per mesh.
/// Nothing is culled on the CPU, so a mesh whose bounds were not recalculated still shows.
/// Per material, from its typed render state: <see cref="Material.Cull"/> off draws both faces,
/// <see cref="Material.DepthTest"/> false draws without the depth test, and queues from
/// <see cref="Material.Queues.Transparent"/> on blend without writing depth, back to front.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Queues from here on are blended over what is drawn and do not write depth.</summary>
    public const int TransparentQueue = Material.Queues.Transparent;

    private struct DrawItem
    {
        public MeshGpu Gpu;
        public Material Material;
        public int Range;
        public int Queue;
        public int Order;
        public int Transform;
        /// <summary>Squared distance from the camera, for drawing blended queues back to front.</summary>
        public float Depth;
    }

    // Made once: sorting a span with a struct comparer boxes it and wraps it in a new delegate.
    private static readonly Comparison<DrawItem> drawOrder = static (a, b) =>
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (a.Queue >= TransparentQueue && a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Order.CompareTo(b.Order);
    };

    private readonly ShaderLibrary shaders;
    private readonly DebugLog log;
    private readonly Dictionary<Mesh, MeshGpu> gpu = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> badIndexWarned = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> sweep = new();
    private DrawItem[] items = new DrawItem[256];
    private Matrix4x4[] models = new Matrix4x4[128];
    private Matrix4x4[] normalMatrices = new Matrix4x4[128];
    private int[] scratch = new int[1024];
    private long frame;

    public SceneRenderer(ShaderLibrary shaders, DebugLog log)
    {
        this.shaders = shaders;
        this.log = log;
    }

    public int MeshCount => gpu.Count;
    public int LastDrawCount { get; private set; }

    /// <summary>Points a software rasteriser is given between two waits for it (see <see cref="DrawPoints"/>).</summary>
    internal const int FinishPoints = 1 << 18;

    private int pointsSinceFinish;
    private bool? softwareRaster;

    /// <summary>Whether the context draws on the processor (known once points were drawn).</summary>
    public bool SoftwareRasteriser => softwareRaster ?? false;

    /// <summary>Mesh uploads since start: positions (alone or with the rest), all attributes, indices.</summary>
    public long PositionUploads { get; private set; }
    public long AttributeUploads { get; private set; }
    public long IndexUploads { get; private set; }
    /// <summary>Uploads of only the vertex ranges a mesh wrote in place.</summary>
    public long RangeUploads { get; private set; }

    /// <summary>Points sent through point draw calls since start, and the time spent inside those calls.</summary>
    public long PointsDrawn { get; private set; }
    public long PointDrawTicks { get; private set; }

    /// <summary>Mean nanoseconds per point inside the point draw calls (0 before any).</summary>
    public double NanosecondsPerPoint => PointsDrawn == 0 ? 0 : TickClock.Milliseconds(PointDrawTicks) * 1e6 / PointsDrawn;

    /// <summary>The GPU copy of a mesh, if it was drawn (tests and stats).</summary>
    public MeshGpu? Find(Mesh mesh) => gpu.TryGetValue(mesh, out var g) ? g : null;

    /// <summary>Frees every mesh's buffers: the scene they belonged to was left.</summary>
    public void DropAll()
    {
        foreach (var g in gpu.Values) g.Release();
        gpu.Clear();
        badIndexWarned.Clear();
        shaders.ForgetMaterials();
    }

    public void Render(Scene scene, Camera camera, float time)
    {
        frame++;
        Rlgl.DrawRenderBatchActive();

        var viewProj = Projection.View(camera) * Projection.Perspective(camera);
        var camPos = camera.Transform.Position;
        var light = scene.MainLight;
        var lightDir = light is not null && light.IsActiveAndEnabled ? light.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lightColor = light is not null && light.IsActiveAndEnabled ? light.color.ToVector4() * light.intensity : Vector4.Zero;
        var ambient = light is not null ? light.ambient.ToVector4() : new Vector4(0.3f, 0.3f, 0.3f, 1f);

        int count = Gather(scene, camPos);
        items.AsSpan(0, count).Sort(drawOrder);

        Gl.glEnable(Gl.DepthTest);
        Gl.glDepthMask(1);
        // Point sizes come from glPointSize per draw, not from each vertex.
        Gl.glDisable(Gl.ProgramPointSize);
        float pointSize = -1f;
        // Engine front faces wind clockwise, and the Z mirror keeps them clockwise on screen.
        Gl.glFrontFace(Gl.Cw);
        Gl.glCullFace(Gl.Back);
        Gl.glEnable(Gl.CullFace);
        bool culling = true, depthWrite = true, depthTest = true;
        ShaderProgram? current = null;
        uint boundVao = 0;
        int drawn = 0;

        for (int i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            var program = shaders.Get(item.Material);
            if (program is null) continue;
            if (!ReferenceEquals(program, current))
            {
                current = program;
                Gl.UseProgram(program.Id);
                if (program.CameraPos >= 0) Gl.Uniform3(program.CameraPos, camPos.X, camPos.Y, camPos.Z);
                if (program.LightDir >= 0) Gl.Uniform3(program.LightDir, lightDir.X, lightDir.Y, lightDir.Z);
                if (program.LightColor >= 0) Gl.Uniform4(program.LightColor, lightColor.X, lightColor.Y, lightColor.Z, lightColor.W);
                if (program.Ambient >= 0) Gl.Uniform4(program.Ambient, ambient.X, ambient.Y, ambient.Z, ambient.W);
                if (program.Time >= 0) Gl.Uniform1(program.Time, time);
            }
            program.Apply(item.Material);

            ref var model = ref models[item.Transform];
            if (program.Mvp >= 0) Gl.UniformMatrix(program.Mvp, model * viewProj);
            if (program.MatModel >= 0) Gl.UniformMatrix(program.MatModel, model);
            if (program.MatNormal >= 0) Gl.UniformMatrix(program.MatNormal, normalMatrices[item.Transform]);

            bool wantCull = item.Material.Cull != CullMode.Off;
            if (wantCull != culling)
            {
                culling = wantCull;
                if (culling) Gl.glEnable(Gl.CullFace); else Gl.glDisable(Gl.CullFace);
            }
            bool wantDepthTest = item.Material.DepthTest;
            if (wantDepthTest != depthTest)
            {
                depthTest = wantDepthTest;
                if (depthTest) Gl.glEnable(Gl.DepthTest); else Gl.glDisable(Gl.DepthTest);
            }
            bool wantDepthWrite = item.Queue < TransparentQueue;
            if (wantDepthWrite != depthWrite)
            {
                depthWrite = wantDepthWrite;
                Gl.glDepthMask(depthWrite ? (byte)1 : (byte)0);
            }

            var g = item.Gpu;
            if (g.Vao != boundVao)
            {
                boundVao = g.Vao;
                Rlgl.EnableVertexArray(boundVao);
                SetMissingAttributeDefaults(g);
            }
            ref readonly var range = ref g.GetRange(item.Range);
            uint mode = range.Topology switch
            {
                MeshTopology.Lines => Gl.Lines,
                MeshTopology.Points => Gl.Points,
                _ => Gl.Triangles,
            };
            int total = range.DrawCount(g.VertexCount);
            int n = range.Topology switch
            {
                MeshTopology.Lines => total & ~1,
                MeshTopology.Triangles => total - total % 3,
                _ => total,
            };
            if (n > 0)
            {
                if (range.Topology == MeshTopology.Points)
                {
                    float size = PointSizeOf(item.Material);
                    if (size != pointSize) Gl.glPointSize(pointSize = size);
                }
                long start = TickClock.Now;
                if (range.Topology == MeshTopology.Points) DrawPoints(range, n);
                else if (range.Unindexed) Gl.glDrawArrays(mode, range.First, n);
                else Gl.glDrawElements(mode, n, Gl.UnsignedInt, (void*)(range.Offset * sizeof(int)));
                if (range.Topology == MeshTopology.Points)
                {
                    PointDrawTicks += TickClock.Now - start;
                    PointsDrawn += n;
                }
                drawn++;
            }
        }
        LastDrawCount = drawn;

        RestoreState();
        // Drop references so destroyed objects' materials can be collected.
        for (int i = 0; i < count; i++) items[i] = default;

        if (frame % 240 == 0) SweepUnused();
    }

    /// <summary>
    /// On a software rasteriser points go to the driver at most <see cref="FinishPoints"/>
    /// between waits for it to finish. It bins every point before it draws any, some 140 bytes
    /// each, and a flush alone hands the bins to its threads while the next ones fill: a
    /// 10-million-point cloud held over a gigabyte of them, and 53 MB this way. A hardware
    /// driver is given each draw whole, as a wait would only stall it.
    /// </summary>
    private void DrawPoints(in MeshGpu.Range range, int n)
    {
        softwareRaster ??= Gl.IsSoftwareRasteriser();
        for (int done = 0; done < n;)
        {
            int part = softwareRaster.Value ? (int)Math.Min(n - done, FinishPoints - pointsSinceFinish) : n;
            if (range.Unindexed) Gl.glDrawArrays(Gl.Points, range.First + done, part);
            else Gl.glDrawElements(Gl.Points, part, Gl.UnsignedInt, (void*)((range.Offset + (long)done) * sizeof(int)));
            done += part;
            if (!softwareRaster.Value) continue;
            pointsSinceFinish += part;
            if (pointsSinceFinish < FinishPoints) continue;
            Gl.glFinish();
            pointsSinceFinish = 0;
        }
    }

    /// <summary>Pixels across a point: the point material's size (2 when unset, at least 1); 1 for other shaders.</summary>
    internal static float PointSizeOf(Material material)
    {
        if (!string.Equals(material.ShaderName, Material.Shaders.Points, StringComparison.Ordinal)) return 1f;
        float size = material.HasFloat(Material.Props.PointSize) ? material.GetFloat(Material.Props.PointSize) : DefaultPointSize;
        return float.IsFinite(size) ? Math.Max(size, 1f) : DefaultPointSize;
    }

    public const float DefaultPointSize = 2f;

    /// <summary>Puts back the GL state raylib's own drawing expects (also after a failed frame).</summary>
    public static void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Gl.glDepthMask(1);
        Gl.glFrontFace(Gl.Ccw);
        Gl.glEnable(Gl.CullFace);
        Gl.glDisable(Gl.DepthTest);
        Gl.UseProgram(0);
    }

    private int Gather(Scene scene, Vector3 cameraPosition)
    {
        int count = 0, transforms = 0, order = 0;
        var renderers = scene.MeshRenderers;
        for (int c = 0; c < renderers.Count; c++)
        {
            var r = renderers[c];
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh;
            var materials = r.sharedMaterials;
            if (mesh is null || mesh.VertexCount == 0 || materials.Length == 0) continue;

            if (!gpu.TryGetValue(mesh, out var g))
            {
                g = new MeshGpu();
                gpu[mesh] = g;
            }
            var sent = g.Sync(mesh, ref scratch);
            if ((sent & MeshGpu.Uploads.Positions) != 0) PositionUploads++;
            if ((sent & MeshGpu.Uploads.Attributes) != 0) AttributeUploads++;
            if ((sent & MeshGpu.Uploads.Indices) != 0) IndexUploads++;
            if ((sent & MeshGpu.Uploads.VertexRanges) != 0) RangeUploads++;
            g.LastUsedFrame = frame;

            if (transforms == models.Length)
            {
                Array.Resize(ref models, transforms * 2);
                Array.Resize(ref normalMatrices, transforms * 2);
            }
            var model = r.Transform.LocalToWorldMatrix;
            models[transforms] = model;
            float depth = Vector3.DistanceSquared(model.Translation, cameraPosition);
            normalMatrices[transforms] = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;

            for (int s = 0; s < g.RangeCount; s++)
            {
                ref readonly var range = ref g.GetRange(s);
                if (range.DrawCount(g.VertexCount) <= 0) continue;
                if (range.MaxIndex >= g.VertexCount)
                {
                    if (badIndexWarned.Add(mesh))
                        log.Warning($"Mesh '{mesh.Name}' on '{r.SceneObject.Name}' has indices past its {g.VertexCount} vertices; those parts are not drawn.");
                    continue;
                }
                var material = materials[Math.Min(s, materials.Length - 1)];
                if (material is null) continue;
                if (count == items.Length) Array.Resize(ref items, count * 2);
                items[count++] = new DrawItem
                {
                    Gpu = g,
                    Material = material,
                    Range = s,
                    Queue = material.RenderQueue,
                    Order = order++,
                    Transform = transforms,
                    Depth = depth,
                };
            }
            transforms++;
        }
        return count;
    }

    private static readonly float[] defaultUv = { 0f, 0f };
    private static readonly float[] defaultNormal = { 0f, 1f, 0f };
    private static readonly float[] defaultColor = { 1f, 1f, 1f, 1f };

    // A disabled attribute array reads the context's current value, which is not part of the
    // vertex array; set it for each mesh that lacks the attribute.
    private static void SetMissingAttributeDefaults(MeshGpu g)
    {
        if (!g.HasUV) fixed (float* p = defaultUv) Rlgl.SetVertexAttributeDefault(MeshGpu.TexCoordLocation, p, 1, 2);
        if (!g.HasNormals) fixed (float* p = defaultNormal) Rlgl.SetVertexAttributeDefault(MeshGpu.NormalLocation, p, 2, 3);
        if (!g.HasColors) fixed (float* p = defaultColor) Rlgl.SetVertexAttributeDefault(MeshGpu.ColorLocation, p, 3, 4);
    }

    private void SweepUnused()
    {
        sweep.Clear();
        foreach (var kv in gpu)
            if (frame - kv.Value.LastUsedFrame > 240) sweep.Add(kv.Key);
        foreach (var m in sweep)
        {
            gpu[m].Release();
            gpu.Remove(m);
        }
        sweep.Clear();
    }

    public void Dispose() => DropAll();
}
