using System.Buffers;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace Tavrin.Game.Data;

/// <summary>
/// One JSON object with typed, default-friendly accessors, plus the small reader and writer
/// that every stored or downloaded document of the game goes through.
/// Values held: <see cref="JSON"/>, <see cref="List{T}"/> of object?, string, long, double, bool, null.
/// </summary>
/// <remarks>
/// The fields are kept in two arrays, names and values, in the order they were first added: most objects
/// are small and a scan beats hashing. The reader gives records of one shape the same names array, so
/// documents of many records stay a few times the size of their text; a full names array may be shared
/// and is copied before it grows, one with room left is the object's own. An object the reader made holds
/// no fields until first reached: it builds them from the checked text's index then, its nested objects
/// in turn unbuilt, and until then the writer writes it straight from that index.
/// </remarks>
public sealed class JSON
{
    /// <summary>Objects with more fields than this get a name index on their first lookup.</summary>
    internal const int ScanLimit = 16;

    private string[] names;
    private object?[] values;
    private int count;
    private Dictionary<string, int>? index;

    // The checked text this object's fields are still to be built from, and the object's entry in its index.
    private JSONTextIndex? source;
    private int sourceEntry;

    public JSON()
    {
        names = [];
        values = [];
    }

    /// <summary>
    /// Parses <paramref name="jsonString"/>; a top level that is not an object (or no value at all, in
    /// text of only whitespace) leaves this object empty. Reader errors are not caught here: malformed
    /// text raises <see cref="JSONException"/>.
    /// </summary>
    public JSON(string? jsonString)
        : this()
    {
        var parsed = _JSON.Deserialize(jsonString);
        if (parsed is not null)
            TakeFieldsOf(parsed);
    }

    /// <summary>An object the reader found in <paramref name="source"/>, its fields built when first reached.</summary>
    internal JSON(JSONTextIndex source, int entry)
    {
        names = [];
        values = [];
        this.source = source;
        sourceEntry = entry;
    }

    /// <summary>The index this object is still to be built from, when it is.</summary>
    internal bool IsUnbuilt(out JSONTextIndex document, out int entry)
    {
        var unbuilt = Volatile.Read(ref source);
        document = unbuilt!;
        entry = sourceEntry;
        return unbuilt is not null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Build()
    {
        if (Volatile.Read(ref source) is not null)
            BuildFromSource();
    }

    private void BuildFromSource()
    {
        var document = source;
        if (document is null)
            return;
        // Readers on several threads may reach one object at once: one builds, the others see its fields.
        lock (document.Gate)
        {
            if (source is null)
                return;
            (names, values, index) = document.BuildObject(sourceEntry);
            count = values.Length;
            Volatile.Write(ref source, null);
        }
    }

    /// <summary>A view of the fields in the order they were first added; change them through the indexer.</summary>
    public IReadOnlyDictionary<string, object?> fields => new FieldView(this);

    /// <summary>The field names in order (a copy).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            Build();
            return names.AsSpan(0, count).ToArray();
        }
    }

    public int Count
    {
        get
        {
            Build();
            return count;
        }
    }

    /// <summary>The value, or null when the field is missing; setting replaces in place or appends.</summary>
    public object? this[string fieldName]
    {
        get => TryGetValue(fieldName, out var value) ? value : null;
        set
        {
            var at = IndexOf(fieldName);
            if (at >= 0)
                values[at] = value;
            else
                Append(fieldName, value);
        }
    }

    public bool HasField(string fieldName) => IndexOf(fieldName) >= 0;

    public bool TryGetValue(string fieldName, out object? value)
    {
        var at = IndexOf(fieldName);
        value = at >= 0 ? values[at] : null;
        return at >= 0;
    }

    public string ToString(string fieldName) =>
        TryGetValue(fieldName, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "" : "";

    public int ToInt(string fieldName) =>
        TryGetValue(fieldName, out var value) ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : 0;

    public bool ToBoolean(string fieldName) =>
        TryGetValue(fieldName, out var value) && Convert.ToBoolean(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The nested object; a missing field is created empty first so callers can fill it in place.
    /// </summary>
    public JSON? ToJSON(string fieldName)
    {
        if (!TryGetValue(fieldName, out var value))
        {
            var created = new JSON();
            Append(fieldName, created);
            return created;
        }
        return value switch
        {
            null => null,
            JSON json => json,
            _ => throw new InvalidCastException($"field '{fieldName}' holds {Describe(value)}, not an object"),
        };
    }

    /// <summary>
    /// The field's list (or a text's characters) with each element converted to T; an element
    /// type this reader does not know gives an empty array.
    /// </summary>
    public T[] ToArray<T>(string fieldName)
    {
        if (!TryGetValue(fieldName, out var value))
            return [];

        IEnumerable? sequence = value switch
        {
            IList list => list,
            string text => text,
            _ => null,
        };
        if (sequence is null)
            return [];

        var convert = ElementConverter<T>(fieldName);
        if (convert is null)
            return [];

        var result = new List<T>();
        int index = 0;
        foreach (var element in sequence)
            result.Add(convert(element, index++));
        return result.ToArray();
    }

    private static Func<object?, int, T>? ElementConverter<T>(string fieldName)
    {
        var inv = CultureInfo.InvariantCulture;
        var t = typeof(T);
        Func<object?, int, object?>? convert =
            t == typeof(string) ? (e, _) => Convert.ToString(e, inv) ?? "" :
            t == typeof(int) ? (e, _) => Convert.ToInt32(e, inv) :
            t == typeof(long) ? (e, _) => Convert.ToInt64(e, inv) :
            t == typeof(double) ? (e, _) => Convert.ToDouble(e, inv) :
            t == typeof(bool) ? (e, _) => Convert.ToBoolean(e, inv) :
            t == typeof(float) ? (e, _) => Convert.ToSingle(e, inv) :
            t == typeof(JSON) ? (e, i) => e is null ? null : ElementObject(e, i, fieldName) :
            t == typeof(Vector2) ? (e, i) => ElementObject(e, i, fieldName).ToVector2() :
            t == typeof(Vector3) ? (e, i) => ElementObject(e, i, fieldName).ToVector3() :
            t == typeof(Quaternion) ? (e, i) => ElementObject(e, i, fieldName).ToQuaternion() :
            t == typeof(Color) ? (e, i) => ElementObject(e, i, fieldName).ToColor() :
            t == typeof(Color32) ? (e, i) => ElementObject(e, i, fieldName).ToColor32() :
            null;
        return convert is null ? null : (e, i) => (T)convert(e, i)!;
    }

    private static JSON ElementObject(object? element, int index, string fieldName) =>
        element as JSON
        ?? throw new InvalidCastException($"element {index} of field '{fieldName}' holds {Describe(element)}, not an object");

    private static string Describe(object? value) => value is null ? "null" : value.GetType().Name;

    /// <summary>The object as compact JSON text; setting it replaces the fields when the text is an object.</summary>
    public string serialized
    {
        get => _JSON.Serialize(this);
        set
        {
            if (value is null)
                return;
            var parsed = _JSON.Deserialize(value);
            if (parsed is not null)
                TakeFieldsOf(parsed);
        }
    }

    public override string ToString() => serialized;

    public Vector2 ToVector2() => new(Single("x"), Single("y"));

    public Vector3 ToVector3() => new(Single("x"), Single("y"), Single("z"));

    public Quaternion ToQuaternion() => new(Single("x"), Single("y"), Single("z"), Single("w"));

    public Color ToColor() => new(Single("r"), Single("g"), Single("b"), Single("a"));

    public Color32 ToColor32() => new(Byte("r"), Byte("g"), Byte("b"), Byte("a"));

    private float Single(string fieldName) => Convert.ToSingle(this[fieldName], CultureInfo.InvariantCulture);

    private byte Byte(string fieldName) => Convert.ToByte(this[fieldName], CultureInfo.InvariantCulture);

    // ---- field storage ----

    private ReadOnlySpan<string> Names
    {
        get
        {
            Build();
            return names.AsSpan(0, count);
        }
    }

    private ReadOnlySpan<object?> Values
    {
        get
        {
            Build();
            return values.AsSpan(0, count);
        }
    }

    private int IndexOf(string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        Build();
        if (index is null && count > ScanLimit)
        {
            index = new Dictionary<string, int>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
                index.Add(names[i], i);
        }
        if (index is not null)
            return index.TryGetValue(fieldName, out var at) ? at : -1;
        for (var i = 0; i < count; i++)
        {
            if (string.Equals(names[i], fieldName, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private void Append(string fieldName, object? value)
    {
        Build();
        if (count == values.Length)
        {
            // A full names array may be another object's too: the grown one is this object's own.
            int room = System.Math.Max(4, count * 2);
            Array.Resize(ref names, room);
            Array.Resize(ref values, room);
        }
        names[count] = fieldName;
        values[count] = value;
        index?.Add(fieldName, count);
        count++;
    }

    private void TakeFieldsOf(JSON other)
    {
        names = other.names;
        values = other.values;
        count = other.count;
        index = other.index;
        sourceEntry = other.sourceEntry;
        Volatile.Write(ref source, other.source);
    }

    private sealed class FieldView(JSON owner) : IReadOnlyDictionary<string, object?>
    {
        public int Count => owner.Count;

        public object? this[string key] =>
            owner.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"no field '{key}'");

        public IEnumerable<string> Keys => owner.Keys;

        public IEnumerable<object?> Values
        {
            get
            {
                return owner.Values.ToArray();
            }
        }

        public bool ContainsKey(string key) => owner.HasField(key);

        public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value) => owner.TryGetValue(key, out value);

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            owner.Build();
            for (var i = 0; i < owner.count; i++)
                yield return new(owner.names[i], owner.values[i]);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public static class _JSON
    {
        /// <summary>
        /// Containers deeper than this are refused by the reader and the writer: the code recurses
        /// per level, and a hostile file must not be able to exhaust the stack.
        /// </summary>
        public const int MaxDepth = 1000;

        /// <summary>
        /// The top-level object; null for null text, text of only whitespace, or a top level that is
        /// not an object. Malformed text raises <see cref="JSONException"/>.
        /// </summary>
        public static JSON? Deserialize(string? json) => json is null ? null : Parser.Parse(json);

        public static string Serialize(object? obj) => Serializer.Serialize(obj);

        /// <summary>
        /// A strict reader with three leniencies the game's own files rely on: commas are separators
        /// only by being skipped (so missing and doubled ones are accepted), text of only whitespace
        /// holds no value, and a repeated name replaces the earlier value in the first one's place.
        /// </summary>
        public sealed class Parser
        {
            public enum TOKEN
            {
                NONE = 0,
                CURLY_OPEN = 1,
                CURLY_CLOSE = 2,
                SQUARED_OPEN = 3,
                SQUARED_CLOSE = 4,
                COLON = 5,
                COMMA = 6,
                STRING = 7,
                NUMBER = 8,
                TRUE = 9,
                FALSE = 10,
                NULL = 11,
            }

            /// <summary>Where a string's plain run ends: its closing quote, an escape, or a raw control character.</summary>
            private static readonly SearchValues<char> StringStops =
                SearchValues.Create("\"\\" + new string([.. Enumerable.Range(0, ' ').Select(c => (char)c)]));

            /// <summary>Digits before the point plus the exponent at or below this always make a finite double.</summary>
            private const int FiniteDecimalExponent = 308;

            private readonly string json;
            private int position;
            private int tokenStart;
            private int depth;

            // The index the checking pass leaves: two integers per value (see JSONTextIndex).
            private int[] entries;
            private int entryCount;

            // Field names are shared within one document, by number: a file of records repeats the same
            // few names thousands of times. The empty name is number 0.
            private readonly List<string> nameList = [""];
            private readonly Dictionary<string, int> names = new(StringComparer.Ordinal) { [""] = 0 };
            private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> nameLookup;

            // Names of the objects being read, innermost last, to find a repeated one when an object ends.
            private int[] openNames = new int[64];
            private int openCount;
            private HashSet<int>? seenNames;
            private char[] unescaped = new char[64];

            // Name numbers of recent object shapes without a repeated name, by ShapeSlot (64 slots).
            private readonly int[]?[] shapes = new int[]?[64];

            // Name numbers plus one (0 for none) of recent names, and of the name last read at a depth and place.
            private readonly int[] recentNames = new int[256];
            private const int GuessDepths = 8;
            private const int GuessPlaces = 32;
            private readonly int[] guessedNames = new int[GuessDepths * GuessPlaces];

            private Parser(string json)
            {
                this.json = json;
                // About one value in every five characters of compact records.
                entries = new int[System.Math.Clamp(json.Length / 4, 16, 1 << 26) & ~1];
                nameLookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
            }

            public static JSON? Parse(string json)
            {
                var parser = new Parser(json);
                var token = parser.NextToken();
                // Whitespace alone holds no value; the empty text is cut short before anything.
                if (token == TOKEN.NONE && parser.AtEnd && json.Length > 0)
                    return null;
                parser.ScanByToken(token);
                parser.EatWhitespace();
                if (!parser.AtEnd)
                    throw parser.Error("unexpected " + parser.Found(parser.position) + " after the top-level value", parser.position);
                if (token != TOKEN.CURLY_OPEN)
                    return null;
                var document = new JSONTextIndex(json, parser.entries, [.. parser.nameList]);
                return new JSON(document, 0);
            }

            private bool AtEnd => position >= json.Length;

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\n' or '\r';

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private static bool IsWordBreak(char c) =>
                c <= '"' ? c is ' ' or '\t' or '\n' or '\r' or '"' : c is '{' or '}' or '[' or ']' or ',' or ':';

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private void EatWhitespace()
            {
                while (position < json.Length && IsWhiteSpace(json[position]))
                    position++;
            }

            private int WordEnd(int start)
            {
                var end = start;
                while (end < json.Length && !IsWordBreak(json[end]))
                    end++;
                return end;
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private int AddEntry(int first, int word)
            {
                int at = entryCount * 2;
                if (at == entries.Length)
                    Grow();
                entries[at] = first;
                entries[at + 1] = word;
                return entryCount++;
            }

            private void Grow()
            {
                long size = (long)entries.Length + (entries.Length >> 1) + 2;
                if (size > Array.MaxLength)
                    throw new InvalidOperationException("JSON text has too many values to read");
                Array.Resize(ref entries, (int)size & ~1);
            }

            /// <summary>
            /// Skips whitespace and tells what comes next: NONE at the end of the text or before a word
            /// that is not true, false or null. Closing brackets, commas and those three words are
            /// consumed; opening brackets, quotes, colons and numbers are left for their readers.
            /// </summary>
            private TOKEN NextToken()
            {
                EatWhitespace();
                tokenStart = position;
                if (AtEnd)
                    return TOKEN.NONE;

                switch (json[position])
                {
                    case '{':
                        return TOKEN.CURLY_OPEN;
                    case '}':
                        position++;
                        return TOKEN.CURLY_CLOSE;
                    case '[':
                        return TOKEN.SQUARED_OPEN;
                    case ']':
                        position++;
                        return TOKEN.SQUARED_CLOSE;
                    case ',':
                        position++;
                        return TOKEN.COMMA;
                    case '"':
                        return TOKEN.STRING;
                    case ':':
                        return TOKEN.COLON;
                    case '-' or (>= '0' and <= '9'):
                        return TOKEN.NUMBER;
                }

                // Any other word is left where it is for the caller to report.
                int start = position;
                int end = WordEnd(start);
                var token = json.AsSpan(start, end - start) switch
                {
                    "true" => TOKEN.TRUE,
                    "false" => TOKEN.FALSE,
                    "null" => TOKEN.NULL,
                    _ => TOKEN.NONE,
                };
                if (token != TOKEN.NONE)
                    position = end;
                return token;
            }

            /// <summary>
            /// <see cref="NextToken"/>, with the one character the reader expects in compact text (a
            /// name's quote, a colon) taken without the general dispatch.
            /// </summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private TOKEN NextTokenExpecting(char expected, TOKEN token)
            {
                if (position < json.Length && json[position] == expected)
                {
                    tokenStart = position;
                    return token;
                }
                return NextToken();
            }

            /// <summary>The value at the cursor: <see cref="ScanByToken"/> of <see cref="NextToken"/>, the common kinds first.</summary>
            private void ScanValue()
            {
                if (position < json.Length)
                {
                    char c = json[position];
                    if (c == '"')
                    {
                        tokenStart = position;
                        ScanString();
                        return;
                    }
                    if (c is '-' or (>= '0' and <= '9'))
                    {
                        tokenStart = position;
                        ScanNumber();
                        return;
                    }
                    if (c is 't' or 'f' or 'n')
                    {
                        if (TakeWord("true"))
                        {
                            AddEntry(0, JSONTextIndex.KindTrue);
                            return;
                        }
                        if (TakeWord("false"))
                        {
                            AddEntry(0, JSONTextIndex.KindFalse);
                            return;
                        }
                        if (TakeWord("null"))
                        {
                            AddEntry(0, JSONTextIndex.KindNull);
                            return;
                        }
                    }
                }
                ScanByToken(NextToken());
            }

            /// <summary>Consumes <paramref name="word"/> when it stands whole at the cursor, as <see cref="NextToken"/> would.</summary>
            private bool TakeWord(string word)
            {
                int end = position + word.Length;
                if (!json.AsSpan(position).StartsWith(word) || (end < json.Length && !IsWordBreak(json[end])))
                    return false;
                tokenStart = position;
                position = end;
                return true;
            }

            /// <summary>A comma right after a value is only a separator: taken here so the next name or value is found first.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private void SkipComma()
            {
                if (position < json.Length && json[position] == ',')
                    position++;
            }

            private void ScanByToken(TOKEN token)
            {
                switch (token)
                {
                    case TOKEN.CURLY_OPEN:
                        ScanObject();
                        break;
                    case TOKEN.SQUARED_OPEN:
                        ScanArray();
                        break;
                    case TOKEN.STRING:
                        ScanString();
                        break;
                    case TOKEN.NUMBER:
                        ScanNumber();
                        break;
                    case TOKEN.TRUE:
                        AddEntry(0, JSONTextIndex.KindTrue);
                        break;
                    case TOKEN.FALSE:
                        AddEntry(0, JSONTextIndex.KindFalse);
                        break;
                    case TOKEN.NULL:
                        AddEntry(0, JSONTextIndex.KindNull);
                        break;
                    default:
                        throw Unexpected("a value");
                }
            }

            private void Enter()
            {
                if (++depth > MaxDepth)
                    throw Error("JSON nested too deep", position);
            }

            private void Close(int entry, int kind, int count)
            {
                entries[entry * 2] = entryCount;
                entries[(entry * 2) + 1] = kind | (System.Math.Min(count, JSONTextIndex.CountLimit) << JSONTextIndex.CountShift);
            }

            private void ScanObject()
            {
                Enter();
                position++; // the '{'
                int entry = AddEntry(0, 0);
                int first = openCount;
                while (true)
                {
                    var token = NextTokenExpecting('"', TOKEN.STRING);
                    if (token == TOKEN.COMMA)
                        continue;
                    if (token == TOKEN.CURLY_CLOSE)
                        break;
                    if (token != TOKEN.STRING)
                        throw Unexpected("a field name");

                    int name = ParseName(openCount - first);
                    AddEntry(name, JSONTextIndex.KindName);
                    if (openCount == openNames.Length)
                        Array.Resize(ref openNames, openCount * 2);
                    openNames[openCount++] = name;
                    token = NextTokenExpecting(':', TOKEN.COLON);
                    if (token != TOKEN.COLON)
                        throw Unexpected("':' after a field name");
                    position++; // the ':'
                    ScanValue();
                    SkipComma();
                }
                depth--;
                var fields = openNames.AsSpan(first, openCount - first);
                Close(entry, JSONTextIndex.KindObject | (HasRepeatedName(fields) ? JSONTextIndex.Flag : 0), fields.Length);
                openCount = first;
            }

            /// <summary>Whether a name stands twice among an object's fields; shapes met before are known to have none.</summary>
            private bool HasRepeatedName(ReadOnlySpan<int> fields)
            {
                if (fields.Length < 2)
                    return false;
                if (fields.Length > ScanLimit)
                {
                    seenNames ??= [];
                    seenNames.Clear();
                    foreach (int name in fields)
                    {
                        if (!seenNames.Add(name))
                            return true;
                    }
                    return false;
                }
                ref var shape = ref shapes[ShapeSlot(fields)];
                if (shape is not null && fields.SequenceEqual(shape))
                    return false;
                for (int i = 1; i < fields.Length; i++)
                {
                    if (fields[..i].Contains(fields[i]))
                        return true;
                }
                shape = fields.ToArray();
                return false;
            }

            /// <summary>A spread of a shape by its name numbers; equal shapes land on one slot.</summary>
            private static int ShapeSlot(ReadOnlySpan<int> fields)
            {
                uint mixed = (uint)fields.Length;
                foreach (int name in fields)
                    mixed = (mixed * 31) + (uint)name;
                mixed *= 0x9E3779B1u;
                return (int)(mixed >> 26);
            }

            private void ScanArray()
            {
                Enter();
                position++; // the '['
                int entry = AddEntry(0, 0);
                int count = 0;
                while (true)
                {
                    if (position < json.Length && json[position] is not (']' or ',' or ' ' or '\t' or '\n' or '\r'))
                    {
                        ScanValue();
                        count++;
                        SkipComma();
                        continue;
                    }
                    var token = NextToken();
                    if (token == TOKEN.COMMA)
                        continue;
                    if (token == TOKEN.SQUARED_CLOSE)
                        break;
                    ScanByToken(token);
                    count++;
                    SkipComma();
                }
                depth--;
                Close(entry, JSONTextIndex.KindArray, count);
            }

            private void ScanString()
            {
                int quote = position;
                int start = position + 1;
                int stop = json.AsSpan(start).IndexOfAny(StringStops);
                if (stop >= 0 && json[start + stop] == '"')
                {
                    position = start + stop + 1;
                    AddEntry(quote, JSONTextIndex.KindString);
                    return;
                }
                CheckEscapedString();
                AddEntry(quote, JSONTextIndex.KindString | JSONTextIndex.Flag);
            }

            /// <summary>The name at the cursor, by number; <paramref name="ordinal"/> is its place in its object.</summary>
            private int ParseName(int ordinal)
            {
                int start = position + 1;
                // Records of one array name their fields alike: the name read at this depth and place
                // last time is tried first. Only names without escapes are kept, so the raw text is the name.
                ref int guess = ref guessedNames[((depth & (GuessDepths - 1)) * GuessPlaces) + (ordinal & (GuessPlaces - 1))];
                if (guess > 0)
                {
                    string guessed = nameList[guess - 1];
                    int end = start + guessed.Length;
                    if (end < json.Length && json[end] == '"' && json.AsSpan(start, guessed.Length).SequenceEqual(guessed))
                    {
                        position = end + 1;
                        return guess - 1;
                    }
                }

                int stop = json.AsSpan(start).IndexOfAny(StringStops);
                if (stop >= 0 && json[start + stop] == '"')
                {
                    position = start + stop + 1;
                    int name = SharedName(json.AsSpan(start, stop));
                    guess = name + 1;
                    return name;
                }
                int quote = position;
                CheckEscapedString();
                return SharedName(JSONTextIndex.StringBody(json, quote, escaped: true, ref unescaped));
            }

            private int SharedName(ReadOnlySpan<char> name)
            {
                if (name.IsEmpty)
                    return 0;
                // The names of the record before are the likely ones; their slot is found without hashing the whole name.
                ref int recent = ref recentNames[JSONTextIndex.Slot(name) & (recentNames.Length - 1)];
                if (recent > 0 && name.SequenceEqual(nameList[recent - 1]))
                    return recent - 1;
                if (!nameLookup.TryGetValue(name, out int shared))
                {
                    shared = nameList.Count;
                    string text = name.ToString();
                    nameList.Add(text);
                    names.Add(text, shared);
                }
                recent = shared + 1;
                return shared;
            }

            /// <summary>Checks the string at the cursor whose plain run stops at an escape or a control character, and moves past it.</summary>
            private void CheckEscapedString()
            {
                position++; // the opening quote
                while (true)
                {
                    var rest = json.AsSpan(position);
                    int stop = rest.IndexOfAny(StringStops);
                    if (stop < 0)
                    {
                        position = json.Length;
                        throw EndOfText();
                    }
                    position += stop;
                    char c = json[position++];
                    if (c == '"')
                        return;
                    if (c != '\\')
                        throw Error($"control character U+{(int)c:X4} in a string", position - 1);
                    if (AtEnd)
                        throw EndOfText();
                    c = json[position++];
                    switch (c)
                    {
                        case '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't':
                            break;
                        case 'u':
                            CheckHexCodeUnit();
                            break;
                        default:
                            throw Error($"unknown escape '\\{Printable(c)}' in a string", position - 2);
                    }
                }
            }

            private void CheckHexCodeUnit()
            {
                int start = position - 2;
                for (int i = 0; i < 4; i++)
                {
                    if (AtEnd)
                        throw EndOfText();
                    char c = json[position++];
                    if (!char.IsAsciiHexDigit(c))
                        throw Error("bad \\u escape in a string (it takes four hexadecimal digits)", start);
                }
            }

            /// <summary>
            /// Checks a number as JSON writes it, ending at a word break; one without fraction and exponent
            /// too long for 64 bits, or with them, must make a finite double.
            /// </summary>
            private void ScanNumber()
            {
                ReadOnlySpan<char> text = json;
                int start = position;
                int i = start;
                if (text[i] == '-')
                    i++;
                int digits = i;
                while (i < text.Length && text[i] is >= '0' and <= '9')
                    i++;
                int digitCount = i - digits;
                bool valid = digitCount > 0 && (text[digits] != '0' || digitCount == 1);
                int exponent = 0;
                if (valid && i < text.Length && text[i] == '.')
                {
                    i++;
                    int from = i;
                    while (i < text.Length && text[i] is >= '0' and <= '9')
                        i++;
                    valid = i > from;
                }
                if (valid && i < text.Length && text[i] is 'e' or 'E')
                {
                    i++;
                    bool below = false;
                    if (i < text.Length && text[i] is '+' or '-')
                        below = text[i++] == '-';
                    int from = i;
                    while (i < text.Length && text[i] is >= '0' and <= '9')
                    {
                        if (exponent < 100_000)
                            exponent = exponent * 10 + (text[i] - '0');
                        i++;
                    }
                    if (below)
                        exponent = -exponent;
                    valid = i > from;
                }
                if (!valid || (i < text.Length && !IsWordBreak(text[i])))
                    throw Error("bad number " + Found(start), start);
                position = i;
                // Below ten to the 308th a number is a finite double whatever its digits.
                if (digitCount + exponent > FiniteDecimalExponent)
                {
                    JSONTextIndex.ReadNumber(json, start, out _, out double real);
                    if (!double.IsFinite(real))
                        throw Error("number out of range " + Found(start), start);
                }
                AddEntry(start, JSONTextIndex.KindNumber);
            }


            /// <summary>The error for the token just read when it is not what the reader needs there.</summary>
            private JSONException Unexpected(string expected) =>
                tokenStart >= json.Length ? EndOfText() : Error($"expected {expected} but found {Found(tokenStart)}", tokenStart);

            private JSONException EndOfText() => Error("JSON text ended early", json.Length);

            private JSONException Error(string what, int offset)
            {
                var before = json.AsSpan(0, offset);
                int line = before.Count('\n') + 1;
                int column = offset - (before.LastIndexOf('\n') + 1) + 1;
                return new JSONException($"{what} at line {line}, column {column}", offset, line, column);
            }

            /// <summary>What stands at <paramref name="offset"/>, quoted for a message.</summary>
            private string Found(int offset)
            {
                if (offset >= json.Length)
                    return "the end of the text";
                int end = IsWordBreak(json[offset]) ? offset + 1 : WordEnd(offset);
                const int Longest = 24;
                var shown = new StringBuilder();
                foreach (char c in json.AsSpan(offset, System.Math.Min(end - offset, Longest)))
                    shown.Append(Printable(c));
                return "'" + shown + (end - offset > Longest ? "...'" : "'");
            }

            private static string Printable(char c) =>
                c is >= ' ' and <= '~' ? c.ToString() : $"U+{(int)c:X4}";
        }

        public sealed class Serializer
        {
            /// <summary>Characters written as they stand inside a string: printable ASCII but the quote and the backslash.</summary>
            private static readonly SearchValues<char> Plain =
                SearchValues.Create([.. Enumerable.Range(' ', '~' - ' ' + 1).Select(c => (char)c).Where(c => c is not ('"' or '\\'))]);

            private readonly JSONTextBuffer builder;
            private int depth;
            private char[] unescaped = [];

            private Serializer(JSONTextBuffer builder)
            {
                this.builder = builder;
            }

            public static string Serialize(object? obj)
            {
                using var builder = new JSONTextBuffer();
                new Serializer(builder).SerializeValue(obj);
                return builder.ToString();
            }

            private void SerializeValue(object? value)
            {
                // The kinds the reader produces come first.
                switch (value)
                {
                    case string text:
                        SerializeString(text);
                        break;
                    case long whole:
                        AppendNumber(whole);
                        break;
                    case JSON json:
                        SerializeObject(json);
                        break;
                    case List<object?> list:
                        SerializeList(list);
                        break;
                    case double real:
                        AppendNumber(real);
                        break;
                    case bool flag:
                        builder.Append(flag ? "true" : "false");
                        break;
                    case null:
                        builder.Append("null");
                        break;
                    case IDictionary map:
                        SerializeMap(map);
                        break;
                    case IReadOnlyDictionary<string, object?> view:
                        SerializePairs(view);
                        break;
                    case IList other:
                        SerializeArray(other);
                        break;
                    case char c:
                        SerializeString(c.ToString());
                        break;
                    default:
                        SerializeOther(value);
                        break;
                }
            }

            private void Enter()
            {
                // Also stops an object that contains itself from recursing until the stack is gone.
                if (++depth > MaxDepth)
                    throw new InvalidOperationException("JSON nested too deep to write (or it contains itself)");
            }

            private void SerializeObject(JSON json)
            {
                if (json.IsUnbuilt(out var document, out int entry) && !document.HasRepeatedName(entry))
                {
                    SerializeIndexed(document, entry);
                    return;
                }
                Enter();
                builder.Append('{');
                var names = json.Names;
                var values = json.Values;
                for (int i = 0; i < names.Length; i++)
                {
                    if (i > 0)
                        builder.Append(',');
                    SerializeString(names[i]);
                    builder.Append(':');
                    SerializeValue(values[i]);
                }
                builder.Append('}');
                depth--;
            }

            /// <summary>
            /// A value of an object not built yet, written from its text's index as the built value would
            /// be; an object with a repeated name is built first, as only building settles which value stays.
            /// </summary>
            private void SerializeIndexed(JSONTextIndex document, int entry)
            {
                int word = document.Word(entry);
                switch (word & JSONTextIndex.KindMask)
                {
                    case JSONTextIndex.KindString:
                        SerializeString(JSONTextIndex.StringBody(document.Text, document.First(entry), (word & JSONTextIndex.Flag) != 0, ref unescaped));
                        break;
                    case JSONTextIndex.KindNumber:
                        if (JSONTextIndex.ReadNumber(document.Text, document.First(entry), out long whole, out double real))
                            AppendNumber(whole);
                        else
                            AppendNumber(real);
                        break;
                    case JSONTextIndex.KindTrue:
                        builder.Append("true");
                        break;
                    case JSONTextIndex.KindFalse:
                        builder.Append("false");
                        break;
                    case JSONTextIndex.KindNull:
                        builder.Append("null");
                        break;
                    case JSONTextIndex.KindObject when document.HasRepeatedName(entry):
                        SerializeObject(new JSON(document, entry));
                        break;
                    case JSONTextIndex.KindObject:
                        SerializeIndexedContainer(document, entry, '{', '}', fields: true);
                        break;
                    default:
                        SerializeIndexedContainer(document, entry, '[', ']', fields: false);
                        break;
                }
            }

            private void SerializeIndexedContainer(JSONTextIndex document, int entry, char open, char close, bool fields)
            {
                Enter();
                builder.Append(open);
                int end = document.First(entry);
                for (int child = entry + 1; child < end;)
                {
                    if (child > entry + 1)
                        builder.Append(',');
                    if (fields)
                    {
                        SerializeString(document.Names[document.First(child)]);
                        builder.Append(':');
                        child++;
                    }
                    SerializeIndexed(document, child);
                    child = document.Next(child);
                }
                builder.Append(close);
                depth--;
            }

            private void SerializeMap(IDictionary map)
            {
                Enter();
                builder.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!first)
                        builder.Append(',');
                    first = false;
                    SerializeString(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    builder.Append(':');
                    SerializeValue(entry.Value);
                }
                builder.Append('}');
                depth--;
            }

            private void SerializePairs(IEnumerable<KeyValuePair<string, object?>> pairs)
            {
                Enter();
                builder.Append('{');
                bool first = true;
                foreach (var pair in pairs)
                {
                    if (!first)
                        builder.Append(',');
                    first = false;
                    SerializeString(pair.Key);
                    builder.Append(':');
                    SerializeValue(pair.Value);
                }
                builder.Append('}');
                depth--;
            }

            private void SerializeList(List<object?> list)
            {
                Enter();
                builder.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                        builder.Append(',');
                    SerializeValue(list[i]);
                }
                builder.Append(']');
                depth--;
            }

            private void SerializeArray(IList list)
            {
                Enter();
                builder.Append('[');
                bool first = true;
                foreach (var element in list)
                {
                    if (!first)
                        builder.Append(',');
                    first = false;
                    SerializeValue(element);
                }
                builder.Append(']');
                depth--;
            }

            private void SerializeString(ReadOnlySpan<char> text)
            {
                builder.Append('"');
                var rest = text;
                while (true)
                {
                    int stop = rest.IndexOfAnyExcept(Plain);
                    if (stop < 0)
                    {
                        builder.Append(rest);
                        break;
                    }
                    builder.Append(rest[..stop]);
                    AppendEscape(rest[stop]);
                    rest = rest[(stop + 1)..];
                }
                builder.Append('"');
            }

            private void AppendEscape(char c)
            {
                switch (c)
                {
                    case '"':
                        builder.Append("\\\"");
                        break;
                    case '\\':
                        builder.Append("\\\\");
                        break;
                    case '\b':
                        builder.Append("\\b");
                        break;
                    case '\f':
                        builder.Append("\\f");
                        break;
                    case '\n':
                        builder.Append("\\n");
                        break;
                    case '\r':
                        builder.Append("\\r");
                        break;
                    case '\t':
                        builder.Append("\\t");
                        break;
                    default:
                        // Keeps the output plain ASCII whatever the text holds.
                        var hex = builder.Reserve(6);
                        "\\u".CopyTo(hex);
                        ((int)c).TryFormat(hex[2..], out _, "x4", CultureInfo.InvariantCulture);
                        builder.Advance(6);
                        break;
                }
            }

            private void AppendNumber(long whole)
            {
                whole.TryFormat(builder.Reserve(20), out int written, default, CultureInfo.InvariantCulture);
                builder.Advance(written);
            }

            /// <summary>
            /// The shortest text that reads back as the same double; NaN and the infinities have no JSON
            /// form and are written as null.
            /// </summary>
            private void AppendNumber(double real)
            {
                if (!double.IsFinite(real))
                {
                    builder.Append("null");
                    return;
                }
                var room = builder.Reserve(32);
                if (!TryFormatShortDecimal(real, room, out int written))
                    real.TryFormat(room, out written, "R", CultureInfo.InvariantCulture);
                builder.Advance(written);
            }

            /// <summary>Decimal places tried by <see cref="TryFormatShortDecimal"/> before it leaves a double to the full formatter.</summary>
            private const int ShortDecimalPlaces = 8;

            private static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8];

            /// <summary>
            /// Writes a double with a few decimal places (a score, a price, a coordinate) the way the
            /// round-trip format does, without its general search. Below 2^50 at most one whole number
            /// of the tried scale reads back as the double, so its digits are the shortest ones; values
            /// the round-trip format would write with an exponent are left to it.
            /// </summary>
            internal static bool TryFormatShortDecimal(double real, Span<char> destination, out int written)
            {
                written = 0;
                double magnitude = System.Math.Abs(real);
                if (!(magnitude >= 1e-4 && magnitude < 1e15))
                    return false;
                int places = 0;
                double scaled = magnitude;
                while (scaled != System.Math.Floor(scaled))
                {
                    if (++places > ShortDecimalPlaces)
                        return false;
                    scaled = magnitude * PowersOfTen[places];
                }
                if (scaled >= 1L << 50 || scaled / PowersOfTen[places] != magnitude)
                    return false;
                ulong digits = (ulong)scaled;
                while (places > 0 && digits % 10 == 0)
                {
                    digits /= 10;
                    places--;
                }

                Span<char> text = stackalloc char[20];
                digits.TryFormat(text, out int length, default, CultureInfo.InvariantCulture);
                int at = 0;
                if (real < 0)
                    destination[at++] = '-';
                if (length <= places)
                {
                    destination[at++] = '0';
                    destination[at++] = '.';
                    destination.Slice(at, places - length).Fill('0');
                    at += places - length;
                    text[..length].CopyTo(destination[at..]);
                    at += length;
                }
                else
                {
                    text[..(length - places)].CopyTo(destination[at..]);
                    at += length - places;
                    if (places > 0)
                    {
                        destination[at++] = '.';
                        text[(length - places)..length].CopyTo(destination[at..]);
                        at += places;
                    }
                }
                written = at;
                return true;
            }

            private void SerializeOther(object value)
            {
                var inv = CultureInfo.InvariantCulture;
                switch (value)
                {
                    case float single when !float.IsFinite(single):
                        builder.Append("null");
                        break;
                    case float single:
                        builder.Append(single.ToString("R", inv));
                        break;
                    case decimal money:
                        builder.Append(money.ToString(inv));
                        break;
                    case sbyte or byte or short or ushort or int or uint or ulong:
                        builder.Append(((IFormattable)value).ToString(null, inv));
                        break;
                    default:
                        SerializeString(Convert.ToString(value, inv) ?? "");
                        break;
                }
            }
        }
    }
}
