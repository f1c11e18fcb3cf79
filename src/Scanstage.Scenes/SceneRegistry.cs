using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Gimbal;
using Scanstage.Scenes.Selection;
using Scanstage.Scenes.Viewer;
using Scanstage.Navigation;
using Scanstage.Worlds;

namespace Scanstage.Scenes;

/// <summary>The application's scenes, by name.</summary>
public static class SceneRegistry
{
    public const string Selection = SceneLoading.SelectionSceneName;
    public const string Gimbal = SceneLoading.GimbalSceneName;
    public const string Street = Scenes.Street.StreetScene.Name;
    public const string Viewer = ViewerScene.Name;
    public const string World = Scenes.World.WorldScene.Name;

    // The scenes whose sensors --sensor can run, known without building them.
    private static readonly string[] WithSensors = { Street, World };

    /// <summary>Whether the scene registered as <paramref name="sceneName"/> carries a sensor (a rig of spinning sensors).</summary>
    public static bool HasSensor(string sceneName) => Array.IndexOf(WithSensors, sceneName) >= 0;

    /// <summary>Registers every scene, the viewer with an empty document of its own.</summary>
    public static void RegisterAll(SceneManager manager) => RegisterAll(manager, new CloudDocument());

    /// <summary>Registers every scene; the viewer shows <paramref name="document"/>, the world scene an empty world.</summary>
    public static void RegisterAll(SceneManager manager, CloudDocument document) => RegisterAll(manager, document, new WorldDocument());

    /// <summary>Registers every scene; the viewer shows <paramref name="document"/>, the world scene <paramref name="world"/>.</summary>
    public static void RegisterAll(SceneManager manager, CloudDocument document, WorldDocument world)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(world);
        var viewed = document;
        manager.Register(Selection, SelectionScene.Build);
        manager.Register(Gimbal, GimbalScene.Build);
        manager.Register(Street, Scenes.Street.StreetScene.Build);
        manager.Register(Viewer, scene => ViewerScene.Build(scene, viewed));
        manager.Register(World, scene => Scenes.World.WorldScene.Build(scene, world));
    }
}
