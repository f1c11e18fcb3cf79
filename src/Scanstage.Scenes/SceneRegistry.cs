using Scanstage.Engine.Scenes;
using Scanstage.Scenes.Gimbal;
using Scanstage.Scenes.Selection;

namespace Scanstage.Scenes;

/// <summary>The application's scenes, by name.</summary>
public static class SceneRegistry
{
    public const string Selection = "Selection";
    public const string Gimbal = "Gimbal";
    public const string Street = Scenes.Street.StreetScene.Name;

    public static void RegisterAll(SceneManager manager)
    {
        manager.Register(Selection, SelectionScene.Build);
        manager.Register(Gimbal, GimbalScene.Build);
        manager.Register(Street, Scenes.Street.StreetScene.Build);
    }
}
