using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Navigation;

/// <summary>
/// The two scene toggles: switching one on loads its scene. At start the toggle of the scene
/// now active is switched on before the handlers are attached, so that start loads nothing.
/// </summary>
public sealed class SceneLoading : Component
{
    public const string SelectionSceneName = "Selection";
    public const string GimbalSceneName = "Gimbal";

    public Toggle? sceneSelectionToggle;
    public Toggle? sceneGimbalToggle;

    protected override void OnStart()
    {
        string active = Scene.Manager.ActiveScene?.Name ?? Scene.Name;
        if (active == SelectionSceneName)
        {
            if (sceneSelectionToggle is not null) sceneSelectionToggle.IsOn = true;
        }
        else if (sceneGimbalToggle is not null)
        {
            sceneGimbalToggle.IsOn = true;
        }

        sceneSelectionToggle?.onValueChanged.AddListener(ToggleSceneSelection);
        sceneGimbalToggle?.onValueChanged.AddListener(ToggleSceneGimbal);
    }

    public void ToggleSceneSelection(bool isOn)
    {
        if (isOn) Scene.Manager.Load(SelectionSceneName);
    }

    public void ToggleSceneGimbal(bool isOn)
    {
        if (isOn) Scene.Manager.Load(GimbalSceneName);
    }
}
