namespace Scanstage.Desktop.Hosting;

/// <summary>What the program's exit code says, for both hosts and the command line alike.</summary>
public static class ExitCodes
{
    /// <summary>The run did what it was asked.</summary>
    public const int Success = 0;

    /// <summary>The run could not write what it was asked to (a report, a cloud file, a recording, a screenshot), or lost its window.</summary>
    public const int Failure = 1;

    /// <summary>A bad option, value, script or file named on the command line: nothing ran.</summary>
    public const int Usage = 2;

    /// <summary>No window could be opened (no display); <c>--headless</c> runs without one.</summary>
    public const int NoWindow = 3;

    /// <summary>Success, or Failure when anything failed.</summary>
    public static int Of(bool failed) => failed ? Failure : Success;
}
