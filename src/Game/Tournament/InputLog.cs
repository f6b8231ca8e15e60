using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>A log that cannot be read: unreadable, cut off, or not an input log at all.</summary>
public sealed class InputLogException : Exception
{
    public InputLogException(string message) : base(message) { }
    public InputLogException(string message, Exception inner) : base(message, inner) { }
    public InputLogException() { }
}

/// <summary>What the world took in one step of a round: the pointer, the keys, a focus change or a new window size.</summary>
public sealed record InputEvent(int Step)
{
    /// <summary>Pointer state, present when the pointer moved, changed or was pressed or released in this step.</summary>
    public Vector2? Pointer { get; init; }
    public bool Held { get; init; }
    public bool Pressed { get; init; }
    public bool Released { get; init; }
    public IReadOnlyList<KeyCode> KeysDown { get; init; } = [];
    public IReadOnlyList<KeyCode> KeysUp { get; init; } = [];
    /// <summary>The window gained (true) or lost (false) focus before this step.</summary>
    public bool? Focus { get; init; }
    /// <summary>The window's new size before this step.</summary>
    public (int width, int height)? Screen { get; init; }
    /// <summary>The window's new safe-area insets before this step.</summary>
    public SafeInsets? SafeArea { get; init; }

    /// <summary>Adds this step's pointer and keys to the input the world reads, as the window took them in.</summary>
    public void AddTo(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (Pointer is { } p)
        {
            frame.pointerPosition = p;
            frame.pointerHeld = Held;
            frame.pointerPressed |= Pressed;
            frame.pointerReleased |= Released;
        }
        frame.keysDown.AddRange(KeysDown);
        frame.keysUp.AddRange(KeysUp);
    }
}

/// <summary>
/// One round's input log: the match it played, everything the round saw besides its seed, each input
/// event with its step number counted from the frame that built the round's scene, and the final score
/// the round claimed. Replaying it headless through the real scenes gives the same round, so a result can
/// be checked without trusting the device that played it.
/// </summary>
public sealed class InputLog
{
    public const string Format = "tavrin-bingo-input";
    public const int Version = 2;
    /// <summary>Logs of version 1 have no safe area: the whole window was safe.</summary>
    public const int OldestVersion = 1;
    public const string Extension = ".bingolog";
    /// <summary>Far beyond a round's worth of input; a longer file is not ours.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;
    private const int MaxScreen = 32768;

    public ulong Seed { get; init; }
    public IReadOnlyDictionary<string, string> Parameters { get; init; } = new Dictionary<string, string>();
    public int CardCount { get; init; } = 1;
    /// <summary>The world's step in seconds.</summary>
    public float StepSeconds { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    /// <summary>The safe area's insets from the window's edges when the round began; the layout depends on them.</summary>
    public SafeInsets SafeArea { get; init; }
    /// <summary>The season theme the round was given (−1 for none).</summary>
    public int ThemeSeason { get; set; } = -1;
    /// <summary>Whether the how-to-play screens had been seen, which decides whether the round opened them.</summary>
    public bool HelpSeen { get; set; } = true;
    public string GameVersion { get; init; } = "";
    public List<InputEvent> Events { get; } = new();
    /// <summary>Steps the round took until its final score; 0 while it runs.</summary>
    public int Steps { get; set; }
    /// <summary>The final score the round reported; null while it runs.</summary>
    public int? Claimed { get; set; }

    public string Write()
    {
        var text = new StringBuilder();
        text.Append(Line(w =>
        {
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("game", GameVersion);
            w.WriteNumber("seed", Seed);
            w.WriteStartObject("params");
            foreach (var (key, value) in Parameters.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteNumber("card_count", CardCount);
            w.WriteNumber("step", StepSeconds);
            w.WriteStartArray("screen");
            w.WriteNumberValue(ScreenWidth);
            w.WriteNumberValue(ScreenHeight);
            w.WriteEndArray();
            WriteInsets(w, SafeArea);
            w.WriteNumber("theme_season", ThemeSeason);
            w.WriteBoolean("help_seen", HelpSeen);
        }));
        foreach (var e in Events) text.Append(Line(w => WriteEvent(w, e)));
        text.Append(Line(w =>
        {
            w.WriteBoolean("end", true);
            w.WriteNumber("events", Events.Count);
            w.WriteNumber("steps", Steps);
            if (Claimed is { } claimed) w.WriteNumber("claimed", claimed);
            else w.WriteNull("claimed");
        }));
        return text.ToString();
    }

    private static void WriteEvent(Utf8JsonWriter w, InputEvent e)
    {
        w.WriteNumber("s", e.Step);
        if (e.Pointer is { } p)
        {
            w.WriteNumber("x", p.x);
            w.WriteNumber("y", p.y);
            w.WriteBoolean("held", e.Held);
            if (e.Pressed) w.WriteBoolean("down", true);
            if (e.Released) w.WriteBoolean("up", true);
        }
        if (e.KeysDown.Count > 0) Keys(w, "keys_down", e.KeysDown);
        if (e.KeysUp.Count > 0) Keys(w, "keys_up", e.KeysUp);
        if (e.Focus is { } focus) w.WriteBoolean("focus", focus);
        if (e.Screen is { } size)
        {
            w.WriteStartArray("screen");
            w.WriteNumberValue(size.width);
            w.WriteNumberValue(size.height);
            w.WriteEndArray();
        }
        if (e.SafeArea is { } insets) WriteInsets(w, insets);

        static void Keys(Utf8JsonWriter w, string name, IReadOnlyList<KeyCode> keys)
        {
            w.WriteStartArray(name);
            foreach (var k in keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
        }
    }

    private static void WriteInsets(Utf8JsonWriter w, SafeInsets insets)
    {
        w.WriteStartArray("safe_area");
        w.WriteNumberValue(insets.Left);
        w.WriteNumberValue(insets.Top);
        w.WriteNumberValue(insets.Right);
        w.WriteNumberValue(insets.Bottom);
        w.WriteEndArray();
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    /// <summary>
    /// Writes the log through a temporary file (of this process's own), flushed to the disk and renamed into place,
    /// so a reader never sees half of it whenever the program dies.
    /// </summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        AtomicFile.Write(full, new UTF8Encoding(false).GetBytes(Write()), null, AtomicFile.OwnTempPathOf(full));
    }

    public static InputLog Load(string path)
    {
        try
        {
            if (RegularFile.Refusal(path) is { } refusal) throw new InputLogException(refusal + ": not an input log");
            // read as File.ReadAllText would: a byte-order mark names the encoding
            using var reader = new StreamReader(new MemoryStream(ReadCapped(path)), new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: true);
            return Parse(reader.ReadToEnd());
        }
        catch (DecoderFallbackException e)
        {
            throw new InputLogException("not text: not an input log", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputLogException("cannot read: " + e.Message, e);
        }
    }

    /// <summary>The file's bytes, read no further than <see cref="MaxBytes"/> whatever length it reports.</summary>
    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > MaxBytes) throw TooLarge();
        using var bytes = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > MaxBytes) throw TooLarge();
            bytes.Write(buffer, 0, read);
        }
        return bytes.ToArray();
    }

    private static InputLogException TooLarge() => new("larger than " + MaxBytes / (1024 * 1024) + " MB: not an input log");

    /// <summary>Reads a whole log; anything malformed, foreign or cut off raises <see cref="InputLogException"/>.</summary>
    public static InputLog Parse(string text)
    {
        var line = 1;
        try
        {
            return Parse(text, ref line);
        }
        catch (InvalidOperationException e)
        {
            // a text the JSON reader takes but cannot give back, such as a lone half of a surrogate pair
            throw new InputLogException("line " + line + ": not valid text", e);
        }
    }

    private static InputLog Parse(string text, ref int lineNumber)
    {
        var lines = text.Split('\n');
        var count = lines.Length;
        while (count > 0 && lines[count - 1].Length == 0) count--;
        if (count == 0) throw new InputLogException("empty: not an input log");

        InputLog log;
        using (var header = ParseLine(lines[0], 1, "not an input log"))
        {
            var h = header.RootElement;
            if (Text(h, "format", 1, "not an input log") != Format) throw new InputLogException("not an input log");
            var version = Int(h, "version", 1);
            if (version is < OldestVersion or > Version)
                throw new InputLogException("input log version " + version + " is not supported (this game reads versions " + OldestVersion + " to " + Version + ")");
            var screen = Size(h, "screen", 1);
            log = new InputLog
            {
                GameVersion = Text(h, "game", 1),
                Seed = UInt64(h, "seed", 1),
                Parameters = Table(h, "params", 1),
                CardCount = Int(h, "card_count", 1),
                StepSeconds = Step(h, 1),
                ScreenWidth = screen.width,
                ScreenHeight = screen.height,
                SafeArea = version >= 2 ? Insets(h, "safe_area", 1) : SafeInsets.None,
                ThemeSeason = Int(h, "theme_season", 1),
                HelpSeen = Bool(h, "help_seen", 1),
            };
        }

        // every line ends with a line feed: a text that does not was cut off while it was written
        if (!text.EndsWith('\n')) throw new InputLogException("cut off: the last line is incomplete");

        var lastStep = 0;
        for (var n = 1; n < count; n++)
        {
            lineNumber = n + 1;
            using var doc = ParseLine(lines[n], n + 1, "malformed");
            var e = doc.RootElement;
            if (e.TryGetProperty("end", out _))
            {
                if (n != count - 1) throw new InputLogException("line " + (n + 1) + ": the end comes before the last line");
                if (Int(e, "events", n + 1) != log.Events.Count) throw new InputLogException("cut off: the end counts other events than the log holds");
                log.Steps = Int(e, "steps", n + 1);
                log.Claimed = e.TryGetProperty("claimed", out var c) && c.ValueKind != JsonValueKind.Null ? Int(e, "claimed", n + 1) : null;
                if (log.Steps < lastStep) throw new InputLogException("line " + (n + 1) + ": the round ends before its last event");
                return log;
            }
            var step = Int(e, "s", n + 1);
            if (step < 1 || step < lastStep) throw new InputLogException("line " + (n + 1) + ": step " + step + " is out of order");
            lastStep = step;
            log.Events.Add(ParseEvent(e, step, n + 1));
        }
        throw new InputLogException("cut off: the log has no end");
    }

    private static InputEvent ParseEvent(JsonElement e, int step, int line)
    {
        Vector2? pointer = null;
        if (e.TryGetProperty("x", out _) || e.TryGetProperty("y", out _))
            pointer = new Vector2(Float(e, "x", line), Float(e, "y", line));
        return new InputEvent(step)
        {
            Pointer = pointer,
            Held = pointer != null && Bool(e, "held", line),
            Pressed = pointer != null && OptionalBool(e, "down", line),
            Released = pointer != null && OptionalBool(e, "up", line),
            KeysDown = KeyList(e, "keys_down", line),
            KeysUp = KeyList(e, "keys_up", line),
            Focus = e.TryGetProperty("focus", out _) ? Bool(e, "focus", line) : null,
            Screen = e.TryGetProperty("screen", out _) ? Size(e, "screen", line) : null,
            SafeArea = e.TryGetProperty("safe_area", out _) ? Insets(e, "safe_area", line) : null,
        };
    }

    private static JsonDocument ParseLine(string line, int number, string what)
    {
        try
        {
            var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
        }
        catch (JsonException) { }
        throw new InputLogException(number == 1 ? what : "line " + number + ": " + what);
    }

    private static JsonElement Field(JsonElement e, string name, int line, JsonValueKind kind, string? what = null)
    {
        if (e.TryGetProperty(name, out var v) && v.ValueKind == kind) return v;
        throw new InputLogException(what ?? "line " + line + ": \"" + name + "\" is missing or of the wrong kind");
    }

    private static string Text(JsonElement e, string name, int line, string? what = null) => Field(e, name, line, JsonValueKind.String, what).GetString() ?? "";

    private static int Int(JsonElement e, string name, int line) =>
        Field(e, name, line, JsonValueKind.Number).TryGetInt32(out var v) ? v : throw new InputLogException("line " + line + ": \"" + name + "\" is not a whole number");

    private static ulong UInt64(JsonElement e, string name, int line) =>
        Field(e, name, line, JsonValueKind.Number).TryGetUInt64(out var v) ? v : throw new InputLogException("line " + line + ": \"" + name + "\" is not a seed");

    private static float Float(JsonElement e, string name, int line)
    {
        var v = Field(e, name, line, JsonValueKind.Number).GetDouble();
        if (!double.IsFinite(v) || Math.Abs(v) > 1e7) throw new InputLogException("line " + line + ": \"" + name + "\" is out of range");
        return (float)v;
    }

    private static float Step(JsonElement h, int line)
    {
        var step = Float(h, "step", line);
        if (step is < 1f / 1000 or > 0.5f) throw new InputLogException("the step of " + step.ToString(CultureInfo.InvariantCulture) + " s is out of range");
        return step;
    }

    private static bool Bool(JsonElement e, string name, int line)
    {
        if (e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        throw new InputLogException("line " + line + ": \"" + name + "\" is missing or not true or false");
    }

    private static bool OptionalBool(JsonElement e, string name, int line) => e.TryGetProperty(name, out _) && Bool(e, name, line);

    private static (int width, int height) Size(JsonElement e, string name, int line)
    {
        var v = Field(e, name, line, JsonValueKind.Array);
        if (v.GetArrayLength() != 2 || !v[0].TryGetInt32(out var w) || !v[1].TryGetInt32(out var h) || w is < 1 or > MaxScreen || h is < 1 or > MaxScreen)
            throw new InputLogException("line " + line + ": \"" + name + "\" is not a window size");
        return (w, h);
    }

    private static SafeInsets Insets(JsonElement e, string name, int line)
    {
        var v = Field(e, name, line, JsonValueKind.Array);
        var sides = new int[4];
        if (v.GetArrayLength() != 4) throw new InputLogException("line " + line + ": \"" + name + "\" is not four insets");
        for (var i = 0; i < 4; i++)
            if (!v[i].TryGetInt32(out sides[i]) || sides[i] is < 0 or > MaxScreen)
                throw new InputLogException("line " + line + ": \"" + name + "\" is not four insets");
        return new SafeInsets(sides[0], sides[1], sides[2], sides[3]);
    }

    private static Dictionary<string, string> Table(JsonElement e, string name, int line)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in Field(e, name, line, JsonValueKind.Object).EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new InputLogException("line " + line + ": parameter \"" + p.Name + "\" is not text");
            table[p.Name] = p.Value.GetString() ?? "";
        }
        return table;
    }

    private static KeyCode[] KeyList(JsonElement e, string name, int line)
    {
        if (!e.TryGetProperty(name, out _)) return [];
        var list = new List<KeyCode>();
        foreach (var k in Field(e, name, line, JsonValueKind.Array).EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.String || !Enum.TryParse<KeyCode>(k.GetString(), ignoreCase: false, out var key) || !Enum.IsDefined(key))
                throw new InputLogException("line " + line + ": \"" + name + "\" names an unknown key");
            list.Add(key);
        }
        return list.ToArray();
    }
}
