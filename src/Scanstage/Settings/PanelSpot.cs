namespace Scanstage.Settings;

/// <summary>
/// Where one panel window stood when its layout was kept: its window id, top-left corner and size
/// in pixels, whether it was folded to its title bar, and whether the user had moved it (only a
/// moved panel keeps its place; the others are laid out afresh for the window they open in).
/// </summary>
public readonly record struct PanelSpot(string Id, float X, float Y, float Width, float Height, bool Collapsed, bool Moved);
