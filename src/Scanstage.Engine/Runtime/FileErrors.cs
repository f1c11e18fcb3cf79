namespace Scanstage.Engine.Runtime;

/// <summary>
/// Which exceptions mean "the file system said no" (missing, locked, denied, a bad or
/// unsupported path) rather than a fault of the program: the ones a reader or writer turns into a
/// clear message and lets every other escape.
/// </summary>
public static class FileErrors
{
    public static bool Is(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
