using System.Globalization;
using System.Text.Json;

namespace Trekline.Game;

/// <summary>One run in a table of the best: its score (without the mission multiplier, as the high score), distance, coins, character, UTC date, seed and recording.</summary>
public sealed record HighScoreEntry(int Score, double Distance, int Coins, int Character, string Date, int Seed, string Replay);

/// <summary>
/// The best runs, best first: a higher score ranks higher, then a longer distance; between runs
/// equal in both the earlier one keeps its place. At most <see cref="Size"/> are kept.
/// </summary>
public sealed class HighScoreTable
{
    public const int Size = 10;

    /// <summary>The longest text a stored entry may hold (its date or replay file name); a longer one means the file is damaged.</summary>
    public const int MaxTextLength = 128;

    /// <summary>Distances are stored to the millimetre.</summary>
    public const int DistanceDecimals = 3;
    private readonly List<HighScoreEntry> entries = new(Size + 1);

    public IReadOnlyList<HighScoreEntry> Entries => entries;

    public int Count => entries.Count;

    /// <summary>Where a run would stand (1 to <see cref="Size"/>), or 0 when it doesn't make the table.</summary>
    public int RankOf(HighScoreEntry entry)
    {
        int index = 0;
        while (index < entries.Count && !Beats(entry, entries[index])) index++;
        return index < Size ? index + 1 : 0;
    }

    /// <summary>Enters a run; returns its rank (1 to <see cref="Size"/>), or 0 when it didn't make the table.</summary>
    public int Add(HighScoreEntry entry)
    {
        int rank = RankOf(entry);
        if (rank == 0) return 0;
        entries.Insert(rank - 1, entry);
        if (entries.Count > Size) entries.RemoveAt(entries.Count - 1);
        return rank;
    }

    private static bool Beats(HighScoreEntry a, HighScoreEntry b) =>
        a.Score != b.Score ? a.Score > b.Score : a.Distance > b.Distance;

    // ---- the file ----

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (HighScoreEntry e in entries)
        {
            w.WriteStartObject();
            w.WriteNumber("score", e.Score);
            w.WriteNumber("distance", Math.Round(e.Distance, DistanceDecimals));
            w.WriteNumber("coins", e.Coins);
            w.WriteNumber("character", e.Character);
            w.WriteString("date", e.Date);
            w.WriteNumber("seed", e.Seed);
            w.WriteString("replay", e.Replay);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Reads a table written by <see cref="Write"/>; returns what is wrong with it, or null.</summary>
    public static string? TryRead(JsonElement array, out HighScoreTable table)
    {
        table = new HighScoreTable();
        if (array.ValueKind != JsonValueKind.Array) return "the table is not a list";
        foreach (JsonElement e in array.EnumerateArray())
        {
            if (table.entries.Count >= Size) return $"the table holds more than {Size} runs";
            if (e.ValueKind != JsonValueKind.Object) return "a run is not an object";
            if (!Int(e, "score", out int score) || !Int(e, "coins", out int coins) || !Int(e, "character", out int character) || !Int(e, "seed", out int seed))
            {
                return "a run's score, coins, character or seed is not a whole number, 0 or more";
            }
            if (!e.TryGetProperty("distance", out JsonElement d) || d.ValueKind != JsonValueKind.Number || !d.TryGetDouble(out double distance) || !(distance >= 0) || distance > 1e9)
            {
                return "a run's distance is not a number, 0 or more";
            }
            if (!Text(e, "date", out string date) || !DateTime.TryParseExact(date, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out _))
            {
                return "a run's date is not a UTC date and time";
            }
            if (!Text(e, "replay", out string replay) || replay.Contains('/') || replay.Contains('\\') || replay.StartsWith('.'))
            {
                return "a run's recording is not a plain file name";
            }
            table.entries.Add(new HighScoreEntry(score, distance, coins, character, date, seed, replay));
        }
        for (int i = 1; i < table.entries.Count; i++)
        {
            if (Beats(table.entries[i], table.entries[i - 1])) return "the runs are not in order, best first";
        }
        return null;
    }

    private static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= 0;
    }

    private static bool Text(JsonElement o, string name, out string value)
    {
        value = "";
        if (!o.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString()!;
        return value.Length <= MaxTextLength && !value.Any(char.IsControl);
    }
}
