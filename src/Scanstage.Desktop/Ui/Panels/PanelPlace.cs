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
    /// <summary>The user is dragging it: it moved while the button was held.</summary>
    public bool Dragging { get; set; }
    /// <summary>Where the user's kept layout had it, applied when it first shows.</summary>
    public Scanstage.Settings.PanelSpot? Kept { get; set; }
}
