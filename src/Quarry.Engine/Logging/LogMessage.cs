namespace Quarry.Engine.Logging;

/// <summary>One engine log message as the message-received event hands it out.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Text">The message (for exceptions: type and message).</param>
/// <param name="StackTrace">Stack trace of an exception, or empty.</param>
/// <param name="Context">Name of the engine object the message is about, or null.</param>
public readonly record struct LogMessage(LogLevel Level, string Text, string StackTrace, string? Context)
{
    /// <summary>The level as the log file writes it: INFO, WARNING, ERROR or EXCEPTION.</summary>
    public string LevelName => Level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "EXCEPTION",
    };

    /// <summary>The level, a space, the message; further lines and the stack trace indented by two spaces.</summary>
    public string Format()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(LevelName).Append(' ');
        AppendIndented(sb, Text, first: true);
        if (StackTrace.Length > 0)
            AppendIndented(sb, StackTrace, first: false);
        return sb.ToString();
    }

    private static void AppendIndented(System.Text.StringBuilder sb, string text, bool first)
    {
        var lines = text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (!(first && i == 0))
                sb.Append('\n').Append("  ");
            sb.Append(lines[i]);
        }
    }
}
