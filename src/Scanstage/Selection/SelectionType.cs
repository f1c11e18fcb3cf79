namespace Scanstage.Selection;

/// <summary>How the selection overlay frames the object under the pointer.</summary>
public enum SelectionType
{
    Box = 0,
    CornerBox = 1,
    DashedBox = 2,
    Circle = 3,
}
