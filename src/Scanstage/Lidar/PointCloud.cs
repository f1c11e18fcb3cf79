using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Runtime;
using Scanstage.Engine.Scenes;

namespace Scanstage.Lidar;

/// <summary>
/// Shows the scanner's store as a point mesh: one white point per slot of the store's flat array,
/// positions refreshed from a fresh flattening every frame. The stored points are world
/// positions, so the object belongs at the world origin, unrotated, at unit scale.
/// </summary>
public class PointCloud : Component, IStatsSource
{
    /// <summary>The object the point cloud takes its store from.</summary>
    public const string ScannerObjectName = "Scanner";

    private Mesh mesh = null!;
    private ScannerData? lidarData;
    private int numPoints;
    private int[] indecies = Array.Empty<int>();
    private Color[] colors = Array.Empty<Color>();
    private Vector3[] points = Array.Empty<Vector3>();

    private Scanner? scanner;
    private bool meshReady;
    private bool overflowReported;

    /// <summary>The point mesh, made at start.</summary>
    public Mesh? Mesh => mesh;

    /// <summary>The store shown, or null when no scanner was found.</summary>
    public ScannerData? LidarData => lidarData;

    public string StatsSection => "lidar";

    protected override void OnStart()
    {
        mesh = new Mesh("Point Cloud");
        scanner = Scene.Find(ScannerObjectName)?.GetComponent<Scanner>();
        lidarData = scanner?.lidarDataDict;
        if (lidarData is null)
        {
            Log.Warning(scanner is null
                ? $"PointCloud on '{Name}': no active object named \"{ScannerObjectName}\" with a Scanner; the cloud stays empty."
                : $"PointCloud on '{Name}': the Scanner on \"{ScannerObjectName}\" has no scan store; the cloud stays empty.");
            return;
        }
        numPoints = lidarData.size;
        var filter = GetComponent<MeshFilter>();
        if (filter is not null) filter.sharedMesh = mesh;
        CreateMesh();
    }

    protected override void OnFrame() => updateMesh();

    private void CreateMesh()
    {
        points = new Vector3[numPoints];
        indecies = new int[numPoints];
        colors = new Color[numPoints];
        for (int i = 0; i < numPoints; i++)
        {
            indecies[i] = i;
            colors[i] = Color.White;
        }
        // Indices are only handed over with a full set of positions, so the mesh never refers
        // to points it lacks; a store already outgrown leaves the mesh empty.
        if (!TryFlatten()) return;
        mesh.SetVertices(points);
        mesh.SetColors(colors);
        mesh.SetIndices(indecies, MeshTopology.Points, 0);
        mesh.RecalculateBounds();
        meshReady = true;
    }

    private void updateMesh()
    {
        if (!meshReady) return;
        if (!TryFlatten()) return;
        mesh.SetVertices(points);
    }

    /// <summary>
    /// Flattens the store into <see cref="points"/>. A store grown past its flat array cannot be
    /// drawn whole: that is said once, and the mesh keeps its last good positions.
    /// </summary>
    private bool TryFlatten()
    {
        var store = lidarData!;
        // The store only grows, so once outgrown it stays outgrown: skip the flattening rather
        // than let it fail every frame.
        if (store.PointCount > store.size)
        {
            ReportOverflow(store);
            return false;
        }
        try
        {
            points = store.returnDictAsArray();
            return true;
        }
        catch (IndexOutOfRangeException)
        {
            ReportOverflow(store);
            return false;
        }
    }

    private void ReportOverflow(ScannerData store)
    {
        if (overflowReported) return;
        overflowReported = true;
        Log.Error($"PointCloud on '{Name}': the scan store holds {store.PointCount} points in {store.KeyCount} sweeps "
                  + $"but has room for {store.size}; the cloud keeps its last picture.");
    }

    public void WriteStats(IDictionary<string, object> section)
    {
        section["storeSize"] = lidarData?.size ?? 0;
        section["storeKeys"] = lidarData?.KeyCount ?? 0;
        int cloudPoints = mesh?.VertexCount ?? 0;
        section["cloudPoints"] = cloudPoints;
        int hits = 0;
        if (mesh is not null)
        {
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++)
                if (v[i] != Vector3.Zero) hits++;
        }
        section["hitPoints"] = hits;
        section["sweeps"] = scanner?.Sweeps ?? 0;
    }
}
