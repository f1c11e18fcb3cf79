using Scanstage.Engine.Runtime.Measuring;
using System.Numerics;
using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Worlds;

namespace Scanstage.Scenes.World;

/// <summary>
/// The world itself: the document's model built into objects and colliders under one root, its
/// figures in the report's <c>world</c> section, and the shared ground quad laid just under the
/// world's lowest point and stretched to its size (it has no collider: the file's own floor is
/// what the sensors hit). A world without triangles opens empty with a warning.
/// </summary>
public static class WorldArea
{
    public const string RootName = "World";
    public const string StatsName = "World Stats";

    /// <summary>The box the rest of the scene frames: the world's, or a 20 m square round the origin when there is none.</summary>
    public sealed record Area(WorldBuilder.Built? Built, Bounds Bounds, bool Empty);

    public static Area Add(Scene scene, WorldDocument document)
    {
        var stats = scene.CreateObject(StatsName).AddComponent<WorldStats>();
        var model = document.Model;
        WorldBuilder.Built? built = null;
        if (model is not null)
        {
            long started = TickClock.Now;
            built = WorldBuilder.Build(scene, model, RootName);
            stats.file = model.Path;
            stats.meshes = model.Meshes;
            stats.triangles = model.Triangles;
            stats.colliders = built.Colliders;
            // The colliders' bodies are made as the scene enables its objects, after this: the
            // stats finish the figure at start.
            stats.loadMs = model.ParseMs;
            stats.buildStarted = started;
            if (model.Triangles == 0)
                scene.Log.Warning($"The world '{model.Path}' holds no triangles: it opens empty, and the sensors see nothing.");
            else
                scene.Log.Log($"World '{model.Path}': {model.Meshes} meshes, {model.Triangles} triangles, {built.Colliders} colliders, read in {model.ParseMs:0} ms.");
        }
        bool empty = model is null || model.Triangles == 0;
        var bounds = empty ? new Bounds(Vector3.Zero, new Vector3(20f, 0f, 20f)) : model!.Bounds;

        var ground = scene.FindIncludingInactive(SceneKit.GroundName);
        if (ground is not null)
        {
            float side = Math.Max(bounds.Size.X, bounds.Size.Z) * 1.2f + 2f;
            ground.Transform.Position = new Vector3(bounds.Center.X, bounds.Min.Y - 0.02f, bounds.Center.Z);
            ground.Transform.LocalScale = new Vector3(side / SceneKit.GroundSize, 1f, side / SceneKit.GroundSize);
        }
        return new Area(built, bounds, empty);
    }
}
