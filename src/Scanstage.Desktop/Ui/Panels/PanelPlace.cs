using System.Numerics;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// What the binder remembers of one panel window: its ImGui id, where it last put it and whether
/// the user has since moved it (then it stays where the user left it).
/// </summary>
internal sealed class PanelPlace
{
    public PanelPlace(string id) => Id = id;

    public string Id { get; }
    public bool Placed { get; set; }
    public Vector2 PlacedAt { get; set; }
    public bool MovedByUser { get; set; }
    public Vector2 Size { get; set; }
    /// <summary>Where the window stood at the end of the last frame.</summary>
    public Vector2 At { get; set; }
    public bool Collapsed { get; set; }
}
