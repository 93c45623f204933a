namespace Engine.Data;

/// <summary>A broken content file: the message starts with <c>file:line:col:</c> and says what was expected there.</summary>
public sealed class ContentException : FormatException
{
    public ContentException(string file, int line, int column, string message, Exception? inner = null)
        : base($"{file}:{line}:{column}: {message}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        Problem = message;
    }

    /// <summary>The file, relative to the content folder ("scenes/game.yaml").</summary>
    public string File { get; }

    /// <summary>1-based line.</summary>
    public int Line { get; }

    /// <summary>1-based column.</summary>
    public int Column { get; }

    /// <summary>The message without the location.</summary>
    public string Problem { get; }
}

/// <summary>A place in a content file, kept by parsed data for errors found later.</summary>
internal readonly record struct SourceSpot(string File, int Line, int Column)
{
    public ContentException Error(string message, Exception? inner = null) => new(File, Line, Column, message, inner);

    public override string ToString() => $"{File}:{Line}:{Column}";
}
