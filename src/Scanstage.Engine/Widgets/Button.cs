/*
 * Raises onClick from Click only while interactable is set; otherwise the click does nothing.
 */
using Scanstage.Engine.Runtime;

namespace Scanstage.Engine.Widgets;

public sealed class Button : Widget
{
    public string label = "";
    public readonly PersistentEvent onClick = new();

    public void Click()
    {
        if (interactable) onClick.Invoke();
    }
}
