using Scanstage.Engine.Physics;
using Scanstage.Engine.Rendering;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Gizmos;

/// <summary>
/// Shows a mask's gizmo only while that mask's controls are on screen, and a numbered handle
/// only while the count selector uses it. A hidden gizmo is neither drawn nor hit by the pointer
/// (its renderer and collider are switched off); the mask itself keeps working, since it reads
/// only the gizmo's transform.
/// </summary>
public sealed class GizmoVisibility : Component
{
    /// <summary>The controls that belong to the gizmo's mask; the gizmo shows while they are active.</summary>
    public SceneObject? controls;

    /// <summary>Optional: a count selector whose value <c>v</c> uses handles 0..v (one handle for an unknown value).</summary>
    public Selector? countSelector;

    /// <summary>This handle's place among the counted ones, from 0.</summary>
    public int index;

    private MeshRenderer? meshRenderer;
    private Collider? meshCollider;
    private bool looked;

    /// <summary>Whether the gizmo shows this frame.</summary>
    public bool Shown { get; private set; } = true;

    protected override void OnFrame()
    {
        if (!looked)
        {
            meshRenderer = GetComponent<MeshRenderer>();
            meshCollider = GetComponent<Collider>();
            looked = true;
        }
        bool show = controls is null || controls.ActiveInHierarchy;
        if (show && countSelector is not null) show = index < HandlesUsed(countSelector.value, countSelector.options.Count);
        Shown = show;
        if (meshRenderer is not null && meshRenderer.Enabled != show) meshRenderer.Enabled = show;
        if (meshCollider is not null && meshCollider.Enabled != show) meshCollider.Enabled = show;
    }

    /// <summary>Selector value 1..n−1 uses that many handles plus one; anything else only the first.</summary>
    public static int HandlesUsed(int value, int options) => value >= 1 && value < Math.Max(options, 1) ? value + 1 : 1;
}
