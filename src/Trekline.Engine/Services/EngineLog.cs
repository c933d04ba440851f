namespace Trekline.Engine;

/// <summary>
/// Log that counts its lines by level, keeps the first error texts and passes every line on to
/// an optional sink (the console in the program, a list in tests).
/// </summary>
public sealed class EngineLog : ILog
{
    public const int KeptErrors = 20;
    private readonly List<string> firstErrors = new();
    private readonly List<string> firstWarnings = new();

    public EngineLog(Action<LogLevel, string>? sink = null) => Sink = sink;

    public Action<LogLevel, string>? Sink { get; set; }

    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    public IReadOnlyList<string> FirstErrors => firstErrors;
    public IReadOnlyList<string> FirstWarnings => firstWarnings;

    public void Info(string message)
    {
        InfoCount++;
        Sink?.Invoke(LogLevel.Info, message);
    }

    public void Warning(string message)
    {
        WarningCount++;
        if (firstWarnings.Count < KeptErrors) firstWarnings.Add(message);
        Sink?.Invoke(LogLevel.Warning, message);
    }

    public void Error(string message)
    {
        ErrorCount++;
        if (firstErrors.Count < KeptErrors) firstErrors.Add(message);
        Sink?.Invoke(LogLevel.Error, message);
    }

    /// <summary>A sink writing lines to standard output, warnings and errors with a prefix.</summary>
    public static void ConsoleSink(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info: Console.Out.WriteLine(message); break;
            case LogLevel.Warning: Console.Out.WriteLine("warning: " + message); break;
            default: Console.Error.WriteLine("error: " + message); break;
        }
    }
}
