/*
 * Saves a play session to bytes and reads it back, checking the input before a Recording is
 * returned. Writing runs the same body writer twice, first into a HashingStream and then into the
 * target, because the header with the hash comes first. Load reads a bounded file and passes it to
 * Parse, which checks header, version, hash and JSON in that order; Read, ReadResult and ReadEvent
 * then check the fields. Bad content surfaces as a RecordingException. The write and read halves
 * must agree on field names, event layouts and value ranges.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>How a recorded run ended, as a replay compares it.</summary>
public sealed record RecordedResult(double Distance, int Score, int Coins, string? GameOverType)
{
    /// <summary>
    /// The distance tolerance allows for WriteResult rounding to three decimals: 812.3456 is stored
    /// as 812.346, a difference of 0.0004, and still matches. The other fields must be equal, and
    /// two null endings count as equal.
    /// </summary>
    public bool SameAs(RecordedResult other) =>
        Math.Abs(Distance - other.Distance) < 0.0005 && Score == other.Score && Coins == other.Coins && GameOverType == other.GameOverType;

    /// <summary>
    /// The invariant format keeps a decimal point under any system language, so 1234.56 gives
    /// "1234.6 m"; a null ending reads "still running".
    /// </summary>
    public string Describe() => FormattableString.Invariant($"{Distance:F1} m, score {Score}, {Coins} coins, {GameOverType ?? "still running"}");
}

/// <summary>A recording that can't be played: what is wrong with it, for the player.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// A whole session that can be played again: the versions it was made with, the seed, the
/// preferences it started from, every input change stamped with its step, and the results of its
/// runs. On disk: one header line "trekline-replay FORMAT sha256:HASH" and a JSON body whose
/// bytes the hash covers, so a damaged file is known before anything in it is believed.
/// </summary>
public sealed class Recording
{
    /// <summary>
    /// Parse accepts this version alone, so a change to the layout of the body needs a new number
    /// here.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// Read demands an exact match, so changing this makes recordings saved under the earlier value
    /// unplayable.
    /// </summary>
    public const string GameVersion = "1.0.0";
    /// <summary>
    /// The first word of the header. It must hold no space, because Parse splits the header on
    /// spaces and expects three parts.
    /// </summary>
    public const string Magic = "trekline-replay";

    /// <summary>Limits that keep a hostile file from taking the machine: size, length, counts.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>A hundred hours at 60 steps a second: a run late in a long session is still recorded from the session's start.</summary>
    public const long MaxSteps = 60L * 60 * 60 * 100;
    /// <summary>
    /// Compared with the array's length before the event list is allocated, so an excessive count
    /// reserves no room for events.
    /// </summary>
    public const int MaxEvents = 4_000_000;
    /// <summary>
    /// Counted in UTF-16 characters; applies to the text fields, preference names and the names
    /// inside events.
    /// </summary>
    public const int MaxText = 256;
    /// <summary>
    /// Checked before each insertion, so the 1025th preference is refused.
    /// </summary>
    public const int MaxPreferences = 1024;
    /// <summary>How deep a recording's body may nest (its events and preferences are a few levels down); deeper is refused before it is walked.</summary>
    public const int MaxDepth = 8;
    /// <summary>
    /// Bounds the size of each float in an event, in both directions, acceleration included.
    /// </summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>
    /// Written both in the header and in the body; on reading, both must equal FormatVersion.
    /// </summary>
    public int Format { get; init; } = FormatVersion;
    public string Game { get; init; } = GameVersion;
    /// <summary>
    /// Read checks only the length and characters of this text; it does not compare it with the
    /// content on disk.
    /// </summary>
    public string ContentHash { get; init; } = "";

    /// <summary>The file the recording was read from (for messages), or empty.</summary>
    public string Source { get; private set; } = "";
    /// <summary>
    /// Zero or more in a file that Read accepts, which fits the seeds DailyRun.SeedFor makes.
    /// </summary>
    public int Seed { get; init; }
    public int Character { get; init; }

    /// <summary>The UTC date of a daily run (yyyy-MM-dd), or null.</summary>
    public string? Daily { get; init; }
    /// <summary>
    /// Keys compare ordinally, so names that differ only in case are separate entries.
    /// </summary>
    public Dictionary<string, int> Preferences { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Steps the recording covers; the replay runs exactly this many.</summary>
    public long Steps { get; init; }

    /// <summary>The step at which the recorded run began (where watching it starts).</summary>
    public long RunStartStep { get; init; }
    /// <summary>
    /// Ordered by step, with none past Steps; events that share a step keep their order in the
    /// list. Read enforces this for loaded files.
    /// </summary>
    public IReadOnlyList<InputEvent> Input { get; init; } = Array.Empty<InputEvent>();

    /// <summary>The results of every run of the session, the recorded one last.</summary>
    public IReadOnlyList<RecordedResult> Runs { get; init; } = Array.Empty<RecordedResult>();

    /// <summary>
    /// Takes the last entry, which relies on Runs being in playing order; null when no run was
    /// recorded.
    /// </summary>
    public RecordedResult? Result => Runs.Count == 0 ? null : Runs[^1];

    // ---- writing ----

    public byte[] ToBytes()
    {
        // Holds the whole file in memory, unlike WriteTo when its target is a file.
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the file to <paramref name="stream"/> in small pieces: the body is written twice, once
    /// for its hash and once after the header, so that a long session's recording is never held
    /// whole in memory.
    /// </summary>
    public void WriteTo(Stream stream)
    {
        // The recording must not change during this method: if the two passes wrote different
        // bytes, the hash in the header would not fit the body and Parse would refuse the file.
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Disposing the sink leaves the hash open, so its value can still be taken on the next
        // line.
        using (var sink = new HashingStream(hash)) WriteBody(sink);
        // The hash covers neither this line nor its newline, just the bytes after it.
        // GetHashAndReset ends the first pass.
        string header = $"{Magic} {Format} sha256:{Convert.ToHexStringLower(hash.GetHashAndReset())}\n";
        stream.Write(Encoding.ASCII.GetBytes(header));
        WriteBody(stream);
    }

    /// <summary>Bytes written to the writer's buffer before it is emptied into the stream.</summary>
    private const int FlushBytes = 16 << 10;

    private void WriteBody(Stream stream)
    {
        // Disposing the writer flushes the last buffered bytes but leaves the stream open for its
        // owner.
        using var w = new Utf8JsonWriter(stream);
        WriteBody(w);
    }

    /// <summary>
    /// Writes the fields that Read requires, under the same names. Source is left out, since it
    /// tells where a file was found and not what was played.
    /// </summary>
    private void WriteBody(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        w.WriteString("game", Game);
        w.WriteString("content", ContentHash);
        w.WriteNumber("seed", Seed);
        w.WriteNumber("character", Character);
        // The field is written even when there is no date, because Read treats a missing "daily"
        // as an error.
        if (Daily == null) w.WriteNull("daily");
        else w.WriteString("daily", Daily);
        w.WriteStartObject("preferences");
        // Sorted so that the bytes depend on the entries alone and not on the dictionary's
        // insertion order.
        foreach (var (key, value) in Preferences.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteNumber("steps", Steps);
        w.WriteNumber("runStartStep", RunStartStep);
        w.WriteStartArray("runs");
        foreach (RecordedResult r in Runs) WriteResult(w, r);
        w.WriteEndArray();
        w.WriteStartArray("input");
        for (int i = 0; i < Input.Count; i++)
        {
            WriteEvent(w, Input[i]);
            // The writer keeps its output in a growing buffer until it is flushed. Emptying it
            // once it passes 16384 bytes keeps memory use level however many events follow.
            if (w.BytesPending > FlushBytes) w.Flush();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// ReplayCheck uses this too, so a change of layout here also changes its report.
    /// </summary>
    public static void WriteResult(Utf8JsonWriter w, RecordedResult r)
    {
        w.WriteStartObject();
        // Three decimals are the precision SameAs allows for when a stored distance is compared
        // with a replayed one.
        w.WriteNumber("distance", Math.Round(r.Distance, 3));
        w.WriteNumber("score", r.Score);
        w.WriteNumber("coins", r.Coins);
        if (r.GameOverType == null) w.WriteNull("gameOverType");
        else w.WriteString("gameOverType", r.GameOverType);
        w.WriteEndObject();
    }

    /// <summary>
    /// Each event is a flat array of step, kind and values, such as [120,"down",0,35.5,80].
    /// Position gives a value its meaning, so the order must match the indexes used in ReadEvent.
    /// </summary>
    private static void WriteEvent(Utf8JsonWriter w, in InputEvent e)
    {
        w.WriteStartArray();
        w.WriteNumberValue(e.Step);
        // A new kind needs a branch both here and in ReadEvent: without one here only the step is
        // written, and the reader refuses an array shorter than two.
        switch (e.Kind)
        {
            case InputEventKind.Key: w.WriteStringValue("key"); w.WriteStringValue(e.Text); w.WriteBooleanValue(e.Flag); break;
            case InputEventKind.TouchDown: w.WriteStringValue("down"); w.WriteNumberValue(e.Finger); w.WriteNumberValue(e.X); w.WriteNumberValue(e.Y); break;
            case InputEventKind.TouchMove: w.WriteStringValue("move"); w.WriteNumberValue(e.Finger); w.WriteNumberValue(e.X); w.WriteNumberValue(e.Y); break;
            case InputEventKind.TouchUp: w.WriteStringValue("up"); w.WriteNumberValue(e.Finger); w.WriteBooleanValue(e.Flag); break;
            case InputEventKind.Acceleration: w.WriteStringValue("acc"); w.WriteNumberValue(e.X); w.WriteNumberValue(e.Y); w.WriteNumberValue(e.Z); break;
            case InputEventKind.Pointer: w.WriteStringValue("ptr"); w.WriteNumberValue(e.X); w.WriteNumberValue(e.Y); break;
            case InputEventKind.NoPointer: w.WriteStringValue("noptr"); break;
            // A button event carries a second yes-or-no value in X, as zero or non-zero. It is
            // stored as a boolean and comes back as 0 or 1.
            case InputEventKind.PointerButton: w.WriteStringValue("btn"); w.WriteBooleanValue(e.Flag); w.WriteBooleanValue(e.X != 0f); break;
            case InputEventKind.ReleaseAll: w.WriteStringValue("release"); break;
            case InputEventKind.Click: w.WriteStringValue("click"); w.WriteStringValue(e.Text); break;
            case InputEventKind.Suspend: w.WriteStringValue("suspend"); w.WriteBooleanValue(e.Flag); break;
            case InputEventKind.Focus: w.WriteStringValue("focus"); w.WriteBooleanValue(e.Flag); break;
            // The size is held in floats but stored as integers, since the reader accepts whole
            // pixels only.
            case InputEventKind.Screen: w.WriteStringValue("screen"); w.WriteNumberValue((int)e.X); w.WriteNumberValue((int)e.Y); break;
        }
        w.WriteEndArray();
    }

    // ---- reading ----

    /// <summary>Reads and checks a recording file; anything wrong with it throws a <see cref="RecordingException"/> naming the file and the fault.</summary>
    public static Recording Load(string path)
    {
        // Declared outside the try so that Parse runs after it and its errors are not caught here.
        byte[] bytes;
        try
        {
            // The kind is looked at before the file is opened for reading, so a folder or a device
            // gets its own message. These RecordingExceptions pass the catch below, whose filter
            // does not list them.
            switch (SafeFile.KindOf(path))
            {
                case FileKind.Missing: throw new RecordingException($"{path}: no such recording");
                case FileKind.Directory: throw new RecordingException($"{path}: a folder, not a recording");
                case FileKind.Special: throw new RecordingException($"{path}: not a regular file (a device, FIFO or socket)");
            }
            // Read no more than the limit: a file that grows while it is read is still bounded.
            bytes = SafeFile.ReadAtMost(path, MaxFileBytes) ?? throw new RecordingException($"{path}: too large for a recording (more than {MaxFileBytes} bytes)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnusableFileException)
        {
            // Turns file system errors into the one exception type callers have to handle, with
            // the path in front.
            throw new RecordingException($"{path}: cannot be read: {ex.Message}");
        }
        return Parse(bytes, path);
    }

    /// <summary>
    /// Checks run from the outside in, and each relies on those before it. The version comes before
    /// the hash, so a file from a newer format is reported as such. The file argument only labels
    /// messages and fills Source.
    /// </summary>
    public static Recording Parse(byte[] bytes, string file)
    {
        // Builds the exception without throwing it, so call sites write "throw Fault(...)" and the
        // compiler sees that control ends there.
        RecordingException Fault(string what) => new($"{file}: {what}");
        // Repeated here because callers can pass bytes that did not come through Load.
        if (bytes.Length > MaxFileBytes) throw Fault("too large for a recording");
        // Looks at no more than the first 200 bytes. A format 1 header has 89 characters before
        // its newline (25 up to the hash, then 64 hex digits), and an empty array simply gives -1.
        int newline = Array.IndexOf(bytes, (byte)'\n', 0, Math.Min(bytes.Length, 200));
        if (newline < 0) throw Fault("not a Trekline recording (no header line)");
        string header;
        try
        {
            // The second argument makes invalid bytes throw; the default would replace them and
            // let a garbled header through to the next check.
            header = new UTF8Encoding(false, true).GetString(bytes, 0, newline);
        }
        catch (DecoderFallbackException)
        {
            throw Fault("not a Trekline recording (the header is not text)");
        }
        string[] parts = header.Split(' ');
        // Exactly three parts are needed, so a doubled space, which yields an empty part, is
        // refused.
        if (parts.Length != 3 || parts[0] != Magic || !parts[2].StartsWith("sha256:", StringComparison.Ordinal))
        {
            throw Fault($"not a Trekline recording (the header should read '{Magic} <format> sha256:<hash>')");
        }
        // NumberStyles.None takes digits only: "+1", "-1" and " 1" all fail.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format)) throw Fault($"the format version '{Clip(parts[1])}' is not a number");
        if (format != FormatVersion)
        {
            throw Fault(format > FormatVersion
                ? $"made in recording format {format} by a newer game; this game plays format {FormatVersion}"
                : $"made in recording format {format}, which this game no longer plays (it plays format {FormatVersion})");
        }
        // Starts right after the newline, the same range of bytes that WriteTo hashed.
        ReadOnlySpan<byte> body = bytes.AsSpan(newline + 1);
        string hash = Convert.ToHexStringLower(SHA256.HashData(body));
        // The comparison is ordinal and the computed hash is in lower case, so a header with
        // upper-case hex digits does not match.
        if (!string.Equals(parts[2]["sha256:".Length..], hash, StringComparison.Ordinal)) throw Fault("the recording is damaged (its checksum doesn't match its contents)");

        JsonDocument document;
        try
        {
            // The document reads straight from this array without copying it, so the bytes must
            // stay unchanged until it is disposed. A valid body nests three levels deep (object,
            // list, event); going past MaxDepth raises the JsonException caught below.
            document = JsonDocument.Parse(bytes.AsMemory(newline + 1), new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException ex)
        {
            throw Fault($"the body is not valid JSON ({ex.Message})");
        }
        // Disposal invalidates the document's elements, so Read must copy out strings and numbers
        // and keep no JsonElement in the Recording.
        using (document)
        {
            try
            {
                Recording read = Read(document.RootElement, Fault);
                read.Source = file;
                return read;
            }
            catch (InvalidOperationException ex)
            {
                throw Fault($"a field has the wrong type ({ex.Message})");
            }
            catch (FormatException ex)
            {
                // GetInt32 and GetInt64 throw this for a number that does not fit or has a
                // fraction, such as a seed of 3000000000 or 1.5.
                throw Fault($"a number is out of range ({ex.Message})");
            }
        }
    }

    /// <summary>
    /// Checks each field as it is taken and builds the Recording only at the end, so a fault never
    /// leaves a half-filled object. Fields not asked for are ignored.
    /// </summary>
    private static Recording Read(JsonElement root, Func<string, RecordingException> fault)
    {
        if (root.ValueKind != JsonValueKind.Object) throw fault("the body is not a JSON object");
        // Tells a missing field from one of the wrong kind, so that the player's message says
        // which it was.
        JsonElement Field(string name, JsonValueKind kind)
        {
            if (!root.TryGetProperty(name, out JsonElement v)) throw fault($"the field \"{name}\" is missing");
            if (v.ValueKind != kind && !(kind == JsonValueKind.True && v.ValueKind == JsonValueKind.False)) throw fault($"the field \"{name}\" should be {Describe(kind)}");
            return v;
        }
        int format = Field("format", JsonValueKind.Number).GetInt32();
        // The header's number has already been found equal to FormatVersion, so comparing with the
        // constant also compares body and header.
        if (format != FormatVersion) throw fault($"the body says format {format}, the header {FormatVersion}");
        string game = Text(Field("game", JsonValueKind.String), "game", fault);
        if (game != GameVersion) throw fault($"made by game version {game}; this is version {GameVersion}");
        string content = Text(Field("content", JsonValueKind.String), "content", fault);
        int seed = Field("seed", JsonValueKind.Number).GetInt32();
        if (seed < 0) throw fault("the seed is negative");
        int character = Field("character", JsonValueKind.Number).GetInt32();
        if (character < 0 || character > 255) throw fault($"the character {character} is out of range");
        string? daily = null;
        // Read without Field because two kinds are valid here, text and null; the field itself
        // must still be present.
        if (!root.TryGetProperty("daily", out JsonElement d)) throw fault("the field \"daily\" is missing");
        if (d.ValueKind == JsonValueKind.String)
        {
            daily = Text(d, "daily", fault);
            if (!DailyRun.TryParseDate(daily, out _)) throw fault($"the daily date '{daily}' is not a date (yyyy-MM-dd)");
        }
        else if (d.ValueKind != JsonValueKind.Null) throw fault("the field \"daily\" should be a date or null");

        var preferences = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonProperty p in Field("preferences", JsonValueKind.Object).EnumerateObject())
        {
            if (preferences.Count >= MaxPreferences) throw fault("too many preferences");
            if (p.Name.Length == 0 || p.Name.Length > MaxText) throw fault("a preference has an empty or overlong name");
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) throw fault($"the preference \"{Clip(p.Name)}\" is not an integer");
            // JSON permits a repeated name. TryAdd refuses the second one, where plain assignment
            // would quietly let the last value win.
            if (!preferences.TryAdd(p.Name, v)) throw fault($"the preference \"{Clip(p.Name)}\" is given twice");
        }
        long steps = Field("steps", JsonValueKind.Number).GetInt64();
        if (steps < 0 || steps > MaxSteps) throw fault($"the step count {steps} is out of range (0 to {MaxSteps})");
        long runStart = Field("runStartStep", JsonValueKind.Number).GetInt64();
        // The run may start exactly at the end, so runStart equal to steps is accepted, as in an
        // empty recording with both at 0.
        if (runStart < 0 || runStart > steps) throw fault($"the run's first step {runStart} lies outside the recording");

        var runs = new List<RecordedResult>();
        foreach (JsonElement r in Field("runs", JsonValueKind.Array).EnumerateArray())
        {
            if (runs.Count >= 100_000) throw fault("too many runs");
            runs.Add(ReadResult(r, fault));
        }
        JsonElement input = Field("input", JsonValueKind.Array);
        if (input.GetArrayLength() > MaxEvents) throw fault("too many input events");
        var events = new List<InputEvent>(input.GetArrayLength());
        // Starting at 0 makes the order check below refuse a negative first step as well.
        long last = 0;
        int index = 0;
        foreach (JsonElement e in input.EnumerateArray())
        {
            InputEvent ev = ReadEvent(e, index, fault);
            // Equal steps are allowed: 5, 5, 9 passes, while 5, 4 fails. An event may also fall
            // exactly on the final step count.
            if (ev.Step < last || ev.Step > steps) throw fault($"input event {index}: its step {ev.Step} is out of order or past the end");
            last = ev.Step;
            events.Add(ev);
            index++;
        }
        return new Recording
        {
            Format = format,
            Game = game,
            ContentHash = content,
            Seed = seed,
            Character = character,
            Daily = daily,
            Preferences = preferences,
            Steps = steps,
            RunStartStep = runStart,
            Runs = runs,
            Input = events,
        };
    }

    /// <summary>
    /// The counterpart of WriteResult. The caller supplies the exception factory, so messages carry
    /// its own file name.
    /// </summary>
    public static RecordedResult ReadResult(JsonElement r, Func<string, RecordingException> fault)
    {
        if (r.ValueKind != JsonValueKind.Object) throw fault("a run's result is not an object");
        double distance = Number(r, "distance", fault);
        if (distance < 0 || distance > 1e9) throw fault($"a run's distance {distance} is out of range");
        // Whole accepts only values that fit an int, so these casts lose nothing.
        int score = (int)Whole(r, "score", fault);
        int coins = (int)Whole(r, "coins", fault);
        if (!r.TryGetProperty("gameOverType", out JsonElement g)) throw fault("a run's result has no \"gameOverType\"");
        string? type = null;
        if (g.ValueKind == JsonValueKind.String)
        {
            type = g.GetString();
            // Enum.TryParse also accepts digits and returns numbers that have no name; IsDefined
            // refuses those. The case of the name must match.
            if (!Enum.TryParse<Trekline.Game.GameOverType>(type, ignoreCase: false, out _) || !Enum.IsDefined(Enum.Parse<Trekline.Game.GameOverType>(type!)))
            {
                throw fault($"a run's game-over type '{Clip(type ?? "")}' is not one the game knows");
            }
        }
        else if (g.ValueKind != JsonValueKind.Null) throw fault("a run's \"gameOverType\" should be a name or null");
        return new RecordedResult(distance, score, coins, type);
    }

    /// <summary>
    /// Turns one array back into an event. Order against other events is checked by Read; the index
    /// serves the messages only and counts from 0.
    /// </summary>
    private static InputEvent ReadEvent(JsonElement e, int index, Func<string, RecordingException> fault)
    {
        string where = $"input event {index}";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2) throw fault($"{where} is not an array of a step and a kind");
        int n = e.GetArrayLength();
        if (e[0].ValueKind != JsonValueKind.Number || !e[0].TryGetInt64(out long step)) throw fault($"{where}: the step is not a whole number");
        if (e[1].ValueKind != JsonValueKind.String) throw fault($"{where}: the kind is not a name");
        string kind = e[1].GetString()!;
        // Counts the values after step and kind, so "down" with 3 values needs an array of 5. Call
        // it before F, B, Finger or S: they index the array directly, and an index past its end
        // would throw an exception that Parse does not turn into a RecordingException.
        void Need(int count)
        {
            if (n != count + 2) throw fault($"{where}: '{Clip(kind)}' takes {count} value{(count == 1 ? "" : "s")}, got {n - 2}");
        }
        // The argument is the position in the array, while messages count values from 1, so
        // position 2 is reported as value 1. The finite check matters because a huge JSON number
        // can be read as infinity.
        float F(int i)
        {
            if (e[i].ValueKind != JsonValueKind.Number || !e[i].TryGetSingle(out float v) || !float.IsFinite(v) || MathF.Abs(v) > MaxCoordinate)
            {
                throw fault($"{where}: value {i - 1} is not a number in range");
            }
            return v;
        }
        bool B(int i)
        {
            if (e[i].ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw fault($"{where}: value {i - 1} should be true or false");
            return e[i].GetBoolean();
        }
        int Finger(int i)
        {
            if (e[i].ValueKind != JsonValueKind.Number || !e[i].TryGetInt32(out int f) || f < 0 || f > 999) throw fault($"{where}: the finger is not a number from 0 to 999");
            return f;
        }
        // Stricter than Text, which lets an empty string pass.
        string S(int i)
        {
            if (e[i].ValueKind != JsonValueKind.String) throw fault($"{where}: value {i - 1} should be a name");
            string s = e[i].GetString()!;
            if (s.Length == 0 || s.Length > MaxText || s.Any(char.IsControl)) throw fault($"{where}: the name is empty, overlong or holds control characters");
            return s;
        }
        switch (kind)
        {
            case "key": Need(2); return new InputEvent(step, InputEventKind.Key, S(2), Flag: B(3));
            case "down": Need(3); return new InputEvent(step, InputEventKind.TouchDown, Finger: Finger(2), X: F(3), Y: F(4));
            case "move": Need(3); return new InputEvent(step, InputEventKind.TouchMove, Finger: Finger(2), X: F(3), Y: F(4));
            case "up": Need(2); return new InputEvent(step, InputEventKind.TouchUp, Finger: Finger(2), Flag: B(3));
            case "acc": Need(3); return new InputEvent(step, InputEventKind.Acceleration, X: F(2), Y: F(3), Z: F(4));
            case "ptr": Need(2); return new InputEvent(step, InputEventKind.Pointer, X: F(2), Y: F(3));
            case "noptr": Need(0); return new InputEvent(step, InputEventKind.NoPointer);
            // The second boolean goes into X, mirroring how WriteEvent takes it out.
            case "btn": Need(2); return new InputEvent(step, InputEventKind.PointerButton, Flag: B(2), X: B(3) ? 1f : 0f);
            case "release": Need(0); return new InputEvent(step, InputEventKind.ReleaseAll);
            case "click": Need(1); return new InputEvent(step, InputEventKind.Click, S(2));
            case "suspend": Need(1); return new InputEvent(step, InputEventKind.Suspend, Flag: B(2));
            case "focus": Need(1); return new InputEvent(step, InputEventKind.Focus, Flag: B(2));
            case "screen":
                Need(2);
                float w = F(2), h = F(3);
                // F has already ruled out infinities and oversized values. Comparing with the
                // floor refuses fractions: 1920 passes, 1920.5 does not.
                if (w < 1 || h < 1 || w > 16384 || h > 16384 || w != MathF.Floor(w) || h != MathF.Floor(h)) throw fault($"{where}: the screen size is not whole pixels from 1 to 16384");
                return new InputEvent(step, InputEventKind.Screen, X: w, Y: h);
            // One unknown kind rejects the whole recording; skipping the event would let the
            // replay run with input left out.
            default: throw fault($"{where}: unknown kind '{Clip(kind)}'");
        }
    }

    /// <summary>
    /// Expects an element already known to be a string. Control characters are refused, so the text
    /// can be quoted in a one-line message.
    /// </summary>
    private static string Text(JsonElement v, string name, Func<string, RecordingException> fault)
    {
        string s = v.GetString()!;
        if (s.Length > MaxText || s.Any(char.IsControl)) throw fault($"the field \"{name}\" is overlong or holds control characters");
        return s;
    }

    /// <summary>
    /// Covers a missing field, a wrong kind and a number too large for a finite double with one
    /// message; ranges are left to the caller.
    /// </summary>
    private static double Number(JsonElement o, string name, Func<string, RecordingException> fault)
    {
        if (!o.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw fault($"a run's \"{name}\" is missing or not a number");
        }
        return d;
    }

    /// <summary>
    /// Returns a long but never more than int.MaxValue, because the value is read as an int.
    /// Fractions and larger numbers fail.
    /// </summary>
    private static long Whole(JsonElement o, string name, Func<string, RecordingException> fault)
    {
        if (!o.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < 0)
        {
            throw fault($"a run's \"{name}\" is missing or not a whole number, 0 or more");
        }
        return i;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "text",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => "a value",
    };

    /// <summary>
    /// Keeps text from a file short inside messages: 30 characters become the first 24 and an
    /// ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";

    /// <summary>A hash of every file of a content folder, names and bytes, so a recording knows the content it was made with.</summary>
    public static string HashContent(string folder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        string root = Path.GetFullPath(folder);
        // Relative names with forward slashes, in ordinal order, make the hash independent of
        // where the folder lies, of the path separator and of the order the file system lists
        // files in.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (string file in files)
        {
            // The name goes in before the bytes, so renaming a file changes the hash even when its
            // contents stay the same. The newline marks where the name ends.
            sha.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            // Loads each file whole, so the largest file sets the peak memory use.
            sha.AppendData(File.ReadAllBytes(Path.Combine(root, file)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}

/// <summary>A stream that only feeds what is written to it into a hash.</summary>
internal sealed class HashingStream(IncrementalHash hash) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// Must do nothing and not throw, because Utf8JsonWriter flushes its stream whenever it is
    /// flushed itself.
    /// </summary>
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => hash.AppendData(buffer, offset, count);
    /// <summary>
    /// Overridden as well as the array form, since the base version would copy the span into a
    /// temporary array first.
    /// </summary>
    public override void Write(ReadOnlySpan<byte> buffer) => hash.AppendData(buffer);
}
