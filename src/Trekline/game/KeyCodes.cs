using System.Globalization;

namespace Trekline.Game;

/// <summary>
/// The keyboard's keys as stored in the preferences (the key codes of the desktop's keyboard
/// layer: letters and digits as their upper-case character codes, Space 32, Escape 256, the
/// arrows 262 to 265, F1 290 ...), with the name the input uses and the text shown to players.
/// </summary>
public static class KeyCodes
{
    public const int Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259;
    public const int Right = 262, Left = 263, Down = 264, Up = 265, F11 = 300;
    /// <summary>The highest code the game knows (Right Alt).</summary>
    public const int MaxCode = 346;

    public const int A = 65, C = 67, D = 68, M = 77, P = 80, S = 83, W = 87;

    private static readonly Dictionary<int, (string Name, string Label)> Keys = Build();
    private static readonly Dictionary<string, int> ByName = Keys.ToDictionary(p => p.Value.Name, p => p.Key, StringComparer.OrdinalIgnoreCase);

    private static Dictionary<int, (string, string)> Build()
    {
        var keys = new Dictionary<int, (string, string)>();
        for (int c = 'A'; c <= 'Z'; c++) keys[c] = (((char)(c + 32)).ToString(), ((char)c).ToString());
        for (int c = '0'; c <= '9'; c++) keys[c] = (((char)c).ToString(), ((char)c).ToString());
        keys[Space] = ("space", "Space");
        keys[39] = ("'", "'");
        keys[44] = (",", ",");
        keys[45] = ("-", "-");
        keys[46] = (".", ".");
        keys[47] = ("/", "/");
        keys[59] = (";", ";");
        keys[61] = ("=", "=");
        keys[91] = ("[", "[");
        keys[92] = ("\\", "\\");
        keys[93] = ("]", "]");
        keys[96] = ("`", "`");
        keys[Escape] = ("escape", "Escape");
        keys[Enter] = ("enter", "Enter");
        keys[Tab] = ("tab", "Tab");
        keys[Backspace] = ("backspace", "Backspace");
        keys[260] = ("insert", "Insert");
        keys[261] = ("delete", "Delete");
        keys[Right] = ("right", "Right");
        keys[Left] = ("left", "Left");
        keys[Down] = ("down", "Down");
        keys[Up] = ("up", "Up");
        keys[266] = ("page up", "Page Up");
        keys[267] = ("page down", "Page Down");
        keys[268] = ("home", "Home");
        keys[269] = ("end", "End");
        for (int f = 1; f <= 12; f++) keys[289 + f] = ("f" + f.ToString(CultureInfo.InvariantCulture), "F" + f.ToString(CultureInfo.InvariantCulture));
        for (int n = 0; n <= 9; n++) keys[320 + n] = ("kp " + n.ToString(CultureInfo.InvariantCulture), "Num " + n.ToString(CultureInfo.InvariantCulture));
        keys[335] = ("kp enter", "Num Enter");
        keys[340] = ("left shift", "Left Shift");
        keys[341] = ("left control", "Left Ctrl");
        keys[342] = ("left alt", "Left Alt");
        keys[344] = ("right shift", "Right Shift");
        keys[345] = ("right control", "Right Ctrl");
        keys[346] = ("right alt", "Right Alt");
        return keys;
    }

    /// <summary>Every key code the game knows.</summary>
    public static IEnumerable<int> All => Keys.Keys;

    public static bool IsKnown(int code) => Keys.ContainsKey(code);

    /// <summary>The input's name of the key ("w", "space"), or null for an unknown code.</summary>
    public static string? NameOf(int code) => Keys.TryGetValue(code, out var k) ? k.Name : null;

    /// <summary>The key as players read it ("W", "Space"), or its number for an unknown code.</summary>
    public static string LabelOf(int code) => Keys.TryGetValue(code, out var k) ? k.Label : "#" + code.ToString(CultureInfo.InvariantCulture);

    /// <summary>The code of a key by the input's name, or -1.</summary>
    public static int CodeOf(string name) => ByName.TryGetValue(name, out int code) ? code : -1;

    /// <summary>
    /// Why a key can't be bound to an action, or null when it can: the arrows, Enter, Escape, Tab,
    /// F11, M and C keep their own jobs (steering and menus, back, fullscreen, mute, screenshots).
    /// </summary>
    public static string? ReservedFor(int code) => code switch
    {
        Up or Down or Left or Right => "the arrow keys always steer and move through menus",
        Enter => "Enter presses buttons",
        Escape => "Escape always goes back",
        Tab => "Tab moves through menus",
        F11 => "F11 switches fullscreen",
        M => "M mutes the sound",
        C => "C takes screenshots",
        _ => IsKnown(code) ? null : "the game doesn't know this key",
    };
}
