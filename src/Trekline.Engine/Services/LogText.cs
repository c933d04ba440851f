namespace Trekline.Engine;

/// <summary>Keeps outside text short enough for a message: a long token is cut and the rest counted.</summary>
public static class LogText
{
    public const int DefaultLimit = 120;

    public static string Cut(string text, int limit = DefaultLimit)
    {
        if (text.Length <= limit) return text;
        return string.Concat(text.AsSpan(0, limit), $"... ({text.Length - limit} more characters)");
    }
}
