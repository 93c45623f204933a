namespace Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>A captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context);

/// <summary>The runtime's log: lines go to a writer as "[Info] ...", "[Warning] ...", "[Error] ..." and can be captured.</summary>
public sealed class Logger
{
    private readonly List<LogEntry> _captured = new();

    /// <summary>Where lines are written; null for nowhere.</summary>
    public TextWriter? Sink { get; set; }

    /// <summary>Keep lines in <see cref="Captured"/> (tests).</summary>
    public bool Capture { get; set; }

    /// <summary>Lines kept while capturing.</summary>
    public IReadOnlyList<LogEntry> Captured => _captured;

    public void ClearCaptured() => _captured.Clear();

    public void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public void Exception(Exception ex, EngineObject? context = null) =>
        Write(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}{(context is null ? "" : $" (in {context})")}\n{ex.StackTrace}", context);

    public void Write(LogLevel level, string message, EngineObject? context)
    {
        if (Capture)
            _captured.Add(new LogEntry(level, message, context));
        var sink = Sink;
        if (sink is null)
            return;
        sink.Write(level switch { LogLevel.Info => "[Info] ", LogLevel.Warning => "[Warning] ", _ => "[Error] " });
        sink.WriteLine(message);
    }
}

/// <summary>The running runtime's log.</summary>
public static class Debug
{
    public static void Log(object? message, EngineObject? context = null) => Runtime.Require().Log.Info(message?.ToString() ?? "Null", context);

    public static void LogWarning(object? message, EngineObject? context = null) => Runtime.Require().Log.Warning(message?.ToString() ?? "Null", context);

    public static void LogError(object? message, EngineObject? context = null) => Runtime.Require().Log.Error(message?.ToString() ?? "Null", context);

    public static void LogException(Exception ex, EngineObject? context = null) => Runtime.Require().Log.Exception(ex, context);
}
