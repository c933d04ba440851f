using System.Globalization;

namespace Trekline.App;

/// <summary>
/// The daily run: one track a day for every player, its seed made from the UTC date alone, run
/// with the first character and no power-up levels bought in the store.
/// </summary>
public static class DailyRun
{
    public const string DateFormat = "yyyy-MM-dd";
    public const int Character = 0;

    public static string Today() => DateTime.UtcNow.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The seed of a day: an FNV-1a hash of the date's text, kept positive.</summary>
    public static int SeedFor(DateOnly date)
    {
        string text = date.ToString(DateFormat, CultureInfo.InvariantCulture);
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return (int)(hash & 0x7fffffff);
    }
}
