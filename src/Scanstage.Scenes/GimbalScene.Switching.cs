/*
 * Hooks scene switching into GimbalScene.Build; without this body that call vanishes.
 */
using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes;

public static partial class GimbalScene
{
    static partial void AddSceneSwitching(Scene scene) => SceneSwitching.Add(scene);
}
