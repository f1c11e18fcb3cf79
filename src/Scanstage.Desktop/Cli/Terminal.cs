namespace Scanstage.Desktop.Cli;

/// <summary>
/// The one writer of what the program says on standard output and error. Either may be closed
/// (<c>&gt;&amp;-</c>), full (<c>/dev/full</c>) or a pipe whose reader left; the text is then
/// lost, never the exit code the run reports.
/// </summary>
internal static class Terminal
{
    /// <summary>Writes a line to standard output; false when it could not be written.</summary>
    public static bool Out(string line) => Write(Console.Out, line);

    /// <summary>Writes a line to standard error; false when it could not be written.</summary>
    public static bool Error(string line) => Write(Console.Error, line);

    /// <summary>True when standard error is a terminal (a line can be redrawn in place), not a file or a pipe.</summary>
    public static bool ErrorIsTerminal => !Console.IsErrorRedirected;

    /// <summary>Writes text to standard error as it is, no line end added (a line redrawn in place); false when it could not be written.</summary>
    public static bool ErrorText(string text) => Write(Console.Error, text, lineEnd: false);

    private static bool Write(TextWriter writer, string line, bool lineEnd = true)
    {
        try
        {
            if (lineEnd) writer.WriteLine(line);
            else writer.Write(line);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            return false;
        }
    }
}
