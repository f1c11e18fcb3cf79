namespace Scanstage.Wire;

/// <summary>
/// Where an aligned shape starts, as a fraction of its size: low edge 0, centre −0.5, high edge
/// −1, so it spans start × size to start × size + size.
/// </summary>
internal static class AlignmentFraction
{
    public static bool TryGet(int value, out float fraction)
    {
        switch (value)
        {
            case 0: fraction = 0f; return true;
            case 1: fraction = -0.5f; return true;
            case 2: fraction = -1f; return true;
            default: fraction = 0f; return false;
        }
    }
}
