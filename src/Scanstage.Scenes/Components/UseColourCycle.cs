using Scanstage.Engine.Mathematics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Events;

namespace Scanstage.Scenes.Components;

/// <summary>Each use of its object gives the object's material the next colour of the palette, round and round.</summary>
public sealed class UseColourCycle : Component
{
    /// <summary>The colours in turn; the object starts with the first.</summary>
    public Color[] palette = [];

    private int index;

    /// <summary>Index into <see cref="palette"/> of the colour shown now.</summary>
    public int Index => index;

    /// <summary>Moves on one colour at every use the invoker reports.</summary>
    public void Wire(InteractionEventInvoker invoker) => invoker.UsedEvent.AddListener(Next);

    public void Next()
    {
        if (palette.Length == 0) return;
        index = (index + 1) % palette.Length;
        GetComponent<MeshRenderer>()?.Material?.SetColor(Material.Props.Color, palette[index]);
    }
}
