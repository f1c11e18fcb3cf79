using System.Numerics;

namespace Scanstage.Desktop.Ui;

/// <summary>The primary pointer as the widget layer sees it: pixels from the top-left, y down.</summary>
internal readonly record struct PointerFrame(Vector2 Position, bool Pressed, bool Down, bool Released);
