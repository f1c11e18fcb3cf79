namespace Scanstage.Desktop.Ui.Panels;

/// <summary>Where one panel window stood in the last frame, in pixels from the top-left.</summary>
internal readonly record struct PanelReport(string Title, float X, float Y, float Width, float Height, bool Collapsed);
