/*
 * Fills in the hook that Build calls last, handing the scene on to SceneSwitching.
 */
using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes;

public static partial class SelectionScene
{
    static partial void AddSceneSwitching(Scene scene) => SceneSwitching.Add(scene);
}
