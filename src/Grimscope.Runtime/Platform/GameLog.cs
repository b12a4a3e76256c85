namespace Grimscope.Runtime.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's diagnostic log. Lines go to the console writer (stderr by default) and the most recent
/// ones are kept so tests can read what was logged.
/// </summary>
public sealed class GameLog
{
    private const int Keep = 500;
    private readonly Queue<LogLine> _recent = new();
    private readonly object _gate = new();

    public GameLog(TextWriter? writer = null, bool echo = true)
    {
        Writer = writer ?? Console.Error;
        Echo = echo;
    }

    public TextWriter Writer { get; set; }

    /// <summary>When false, lines are only kept in memory (quiet tests).</summary>
    public bool Echo { get; set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _recent.Enqueue(new LogLine(level, text));
            while (_recent.Count > Keep) _recent.Dequeue();
            if (Echo)
            {
                var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
                Writer.WriteLine($"grimscope: {prefix}{text}");
            }
        }
    }

    public IReadOnlyList<LogLine> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public bool Contains(string fragment) => Recent.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
}
