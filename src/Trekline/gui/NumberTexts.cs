using System.Globalization;

namespace Trekline.Game;

/// <summary>
/// The texts of the numbers the screens show (score, coins), made once for the whole program when
/// the screens are set up, so that a run's rising score never makes a new string while playing.
/// Numbers past the table are formatted as they come.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers below this are made in advance.</summary>
    public const int Count = 100000;

    private static readonly string[] Texts = new string[Count];
    private static bool prepared;
    private static readonly object Gate = new();

    /// <summary>Makes the table; later calls return at once.</summary>
    public static void Prepare()
    {
        if (Volatile.Read(ref prepared)) return;
        lock (Gate)
        {
            if (prepared) return;
            for (int i = 0; i < Count; i++) Texts[i] = i.ToString(CultureInfo.InvariantCulture);
            Volatile.Write(ref prepared, true);
        }
    }

    /// <summary>A number as plain decimal digits.</summary>
    public static string Of(int value)
    {
        if (value < 0 || value >= Count) return value.ToString(CultureInfo.InvariantCulture);
        if (!Volatile.Read(ref prepared)) Prepare();
        return Texts[value];
    }
}
