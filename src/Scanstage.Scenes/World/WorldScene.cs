using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Common;
using Scanstage.Worlds;

namespace Scanstage.Scenes.World;

/// <summary>
/// The "World" scene: a world read from a glTF file (<c>--world</c>, or a .glb/.gltf dropped on
/// the window), drawn in its base colours, its meshes colliders the sensors hit; the sensor rig
/// where the file or the command line puts it, on a trajectory when one is given; the LiDAR,
/// cloud, clipping and world panels. Without a file it opens empty, saying how to give one.
/// </summary>
public static class WorldScene
{
    public const string Name = "World";

    /// <summary>Builds every part of the scene in order; each part is its own type in this folder.</summary>
    public static void Build(Scene scene, WorldDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var camera = SceneKit.AddCommon(scene);
        var world = WorldArea.Add(scene, document);
        var rig = WorldRig.Add(scene, document, world);
        WorldView.Add(scene, camera, document, world, rig);
        SceneSwitching.Add(scene);
    }
}
