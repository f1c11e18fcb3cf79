using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Navigation;

/// <summary>
/// A scene toggle beyond the first two: switching it on loads its scene. At start, in its own
/// scene, it is switched on before its handler is attached, so start loads nothing.
/// </summary>
public sealed class SceneToggleLoader : Component
{
    public Toggle? toggle;
    public string sceneName = "";

    protected override void OnStart()
    {
        if (toggle is null) return;
        string active = Scene.Manager.ActiveScene?.Name ?? Scene.Name;
        if (string.Equals(active, sceneName, StringComparison.Ordinal)) toggle.IsOn = true;
        toggle.onValueChanged.AddListener(Load);
    }

    public void Load(bool isOn)
    {
        if (isOn && sceneName.Length > 0) Scene.Manager.Load(sceneName);
    }
}
