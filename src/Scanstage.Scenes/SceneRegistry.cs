using Scanstage.Engine.Scenes;
using Scanstage.PointClouds.Viewing;
using Scanstage.Scenes.Gimbal;
using Scanstage.Scenes.Selection;
using Scanstage.Scenes.Street.Plan;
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

    /// <summary>
    /// Registers every scene; the viewer shows <paramref name="document"/>, the street is the world
    /// of <paramref name="street"/> (when null, of the scene's seed), the world scene shows
    /// <paramref name="world"/> (when null, an empty world).
    /// </summary>
    public static void RegisterAll(SceneManager manager, CloudDocument document, StreetScenario? street = null, WorldDocument? world = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(document);
        var viewed = document;
        var opened = world ?? new WorldDocument();
        manager.Register(Selection, SelectionScene.Build);
        manager.Register(Gimbal, GimbalScene.Build);
        if (street is null) manager.Register(Street, Scenes.Street.StreetScene.Build);
        else RegisterStreet(manager, street);
        manager.Register(Viewer, scene => ViewerScene.Build(scene, viewed));
        manager.Register(World, scene => Scenes.World.WorldScene.Build(scene, opened));
    }

    /// <summary>Makes the street, whenever it is loaded, the world of <paramref name="street"/>.</summary>
    public static void RegisterStreet(SceneManager manager, StreetScenario street)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(street);
        manager.Register(Street, scene => Scenes.Street.StreetScene.Build(scene, street));
    }
}
