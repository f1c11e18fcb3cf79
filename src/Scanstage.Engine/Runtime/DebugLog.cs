namespace Scanstage.Engine.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    /// <summary>Developer detail: kept in the log, not printed where a user reads the run.</summary>
    Debug,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, float Time);

/// <summary>The debug log: keeps the recent lines and hands every line to its sinks.</summary>
public sealed class DebugLog
{
    private readonly List<LogLine> lines = new();
    private readonly List<Action<LogLine>> sinks = new();

    /// <summary>Most lines kept in memory; older ones are dropped (counts are kept).</summary>
    public int Capacity { get; set; } = 2000;

    public IReadOnlyList<LogLine> Lines => lines;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    public long TotalCount { get; private set; }

    /// <summary>Supplies the time stamp of new lines.</summary>
    public Func<float>? Clock { get; set; }

    public void AddSink(Action<LogLine> sink) => sinks.Add(sink);
    public void RemoveSink(Action<LogLine> sink) => sinks.Remove(sink);

    public void Log(string text) => Write(LogLevel.Info, text);
    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, Clock?.Invoke() ?? 0f);
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        TotalCount++;
        lines.Add(line);
        if (lines.Count > Capacity) lines.RemoveRange(0, lines.Count - Capacity);
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i](line); }
            catch (Exception) { /* a broken sink must not take the log down */ }
        }
    }

    public void Clear()
    {
        lines.Clear();
        ErrorCount = 0;
        WarningCount = 0;
        TotalCount = 0;
    }
}
