namespace Cadenza.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>The engine's log. Game code writes short fixed English lines; tests read them back.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogLine> Captured = new();

    /// <summary>Receives every line (the desktop writes them to stderr).</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>Lines kept for tests; cleared by <see cref="Clear"/>.</summary>
    public static bool Capture { get; set; } = true;

    /// <summary>At most this many captured lines are kept (the oldest are dropped).</summary>
    public static int CaptureLimit { get; set; } = 10_000;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, Escape(text), GameClock.FrameCount);
        lock (Gate)
        {
            if (Capture)
            {
                if (Captured.Count >= CaptureLimit)
                {
                    Captured.RemoveAt(0);
                }
                Captured.Add(line);
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>
    /// One line stays one line: names from files and typed titles can hold line breaks or NUL, which would forge or
    /// cut lines of the log. They are written as \r, \n, \0 (other control characters as \xNN).
    /// </summary>
    public static string Escape(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c switch
            {
                '\r' => "\\r",
                '\n' => "\\n",
                '\0' => "\\0",
                '\t' => "\t",
                _ when char.IsControl(c) => "\\x" + ((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    public static IReadOnlyList<LogLine> Lines
    {
        get { lock (Gate) { return Captured.ToArray(); } }
    }

    public static IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public static bool Contains(string text) => Lines.Any(l => l.Text == text);

    public static int Count(string text) => Lines.Count(l => l.Text == text);

    public static void Clear()
    {
        lock (Gate) { Captured.Clear(); }
    }
}
