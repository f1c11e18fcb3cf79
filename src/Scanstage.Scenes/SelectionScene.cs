using Scanstage.Engine.Scenes;

namespace Scanstage.Scenes;

/// <summary>The "Selection" scene: the wire-shape gallery and the pointer features.</summary>
public static class SelectionScene
{
    public static void Build(Scene scene)
    {
        SceneKit.AddCommon(scene);
    }
}
