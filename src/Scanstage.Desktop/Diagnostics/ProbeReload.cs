using Scanstage.Engine.Scenes;

namespace Scanstage.Desktop.Diagnostics;

/// <summary>
/// Loads the probe scene once more a few frames in, so the probe's screenshot is of a scene
/// drawn after a scene change (old GPU data dropped, the new scene's uploaded).
/// </summary>
internal sealed class ProbeReload : Component
{
    public int afterFrames = 5;
    private int frames;

    protected override void OnFrame()
    {
        if (++frames == afterFrames && Scene.Manager.LoadCount == 1) Scene.Manager.Load(Scene.Name);
    }
}
