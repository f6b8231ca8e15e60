using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Tavrin.Game.Data;

/// <summary>
/// One JSON object with typed, default-friendly accessors, plus the small reader and writer
/// that every stored or downloaded document of the game goes through.
/// Values held: <see cref="JSON"/>, <see cref="List{T}"/> of object?, string, long, double, bool, null.
/// </summary>
public sealed class JSON
{
    /// <summary>The fields in the order they were first added.</summary>
    public OrderedDictionary<string, object?> fields { get; private set; }

    public JSON()
    {
        fields = new OrderedDictionary<string, object?>();
    }

    /// <summary>
    /// Parses <paramref name="jsonString"/>; anything but an object at the top level leaves this
    /// object empty. Reader errors (text ending early, bad \u escape, too deep) are not caught here.
    /// </summary>
    public JSON(string? jsonString)
    {
        fields = _JSON.Deserialize(jsonString)?.fields ?? new OrderedDictionary<string, object?>();
    }

    public IReadOnlyList<string> Keys => fields.Keys;

    public int Count => fields.Count;

    public object? this[string fieldName]
    {
        get => fields.TryGetValue(fieldName, out var value) ? value : null;
        set => fields[fieldName] = value;
    }

    public bool HasField(string fieldName) => fields.ContainsKey(fieldName);

    public string ToString(string fieldName) =>
        fields.TryGetValue(fieldName, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "" : "";

    public int ToInt(string fieldName) =>
        fields.TryGetValue(fieldName, out var value) ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : 0;

    public bool ToBoolean(string fieldName) =>
        fields.TryGetValue(fieldName, out var value) && Convert.ToBoolean(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The nested object; a missing field is created empty first so callers can fill it in place.
    /// </summary>
    public JSON? ToJSON(string fieldName)
    {
        if (!fields.TryGetValue(fieldName, out var value))
        {
            var created = new JSON();
            fields[fieldName] = created;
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
        if (!fields.TryGetValue(fieldName, out var value))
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
                fields = parsed.fields;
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

    public static class _JSON
    {
        /// <summary>
        /// Containers deeper than this are refused by the reader and the writer: the code recurses
        /// per level, and a hostile file must not be able to exhaust the stack.
        /// </summary>
        public const int MaxDepth = 1000;

        /// <summary>The top-level object, or null for null text or a top level that is not an object.</summary>
        public static JSON? Deserialize(string? json) => json is null ? null : Parser.Parse(json);

        public static string Serialize(object? obj) => Serializer.Serialize(obj);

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

            private readonly string json;
            private int position;
            private int depth;

            private Parser(string json) => this.json = json;

            public static JSON? Parse(string json) => new Parser(json).ParseValue() as JSON;

            private bool AtEnd => position >= json.Length;

            // Peeking past the end is how truncated input surfaces as an error: the empty text and
            // text that stops right after a token fail here, while trailing whitespace ends in NONE.
            private char PeekChar => AtEnd ? throw EndOfText() : json[position];

            private char NextChar => AtEnd ? throw EndOfText() : json[position++];

            private FormatException EndOfText() =>
                new($"JSON text ended early (at offset {position})");

            private static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\n' or '\r';

            private static bool IsWordBreak(char c) =>
                IsWhiteSpace(c) || c is '{' or '}' or '[' or ']' or ',' or ':' or '"';

            private void EatWhitespace()
            {
                while (IsWhiteSpace(PeekChar))
                {
                    position++;
                    if (AtEnd)
                        break;
                }
            }

            private string NextWord()
            {
                int start = position;
                while (!IsWordBreak(PeekChar))
                {
                    position++;
                    if (AtEnd)
                        break;
                }
                return json[start..position];
            }

            private TOKEN NextToken()
            {
                EatWhitespace();
                if (AtEnd)
                    return TOKEN.NONE;

                switch (PeekChar)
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

                return NextWord() switch
                {
                    "true" => TOKEN.TRUE,
                    "false" => TOKEN.FALSE,
                    "null" => TOKEN.NULL,
                    _ => TOKEN.NONE,
                };
            }

            private object? ParseValue() => ParseByToken(NextToken());

            private object? ParseByToken(TOKEN token) => token switch
            {
                TOKEN.CURLY_OPEN => ParseObject(),
                TOKEN.SQUARED_OPEN => ParseArray(),
                TOKEN.STRING => ParseString(),
                TOKEN.NUMBER => ParseNumber(),
                TOKEN.TRUE => true,
                TOKEN.FALSE => false,
                _ => null,
            };

            private void Enter()
            {
                if (++depth > MaxDepth)
                    throw new FormatException("JSON nested too deep");
            }

            private JSON? ParseObject()
            {
                Enter();
                try
                {
                    position++; // the '{'
                    var result = new JSON();
                    while (true)
                    {
                        switch (NextToken())
                        {
                            case TOKEN.COMMA:
                                continue;
                            case TOKEN.NONE:
                                return null;
                            case TOKEN.CURLY_CLOSE:
                                return result;
                        }

                        // Always consumes at least one character, so this loop cannot stall.
                        string name = ParseString();
                        if (NextToken() != TOKEN.COLON)
                            return null;
                        position++; // the ':'
                        result.fields[name] = ParseValue();
                    }
                }
                finally
                {
                    depth--;
                }
            }

            private List<object?>? ParseArray()
            {
                Enter();
                try
                {
                    position++; // the '['
                    var result = new List<object?>();
                    while (true)
                    {
                        var token = NextToken();
                        switch (token)
                        {
                            case TOKEN.COMMA:
                                continue;
                            // A colon is never consumed by a value, so appending it would repeat forever.
                            case TOKEN.NONE or TOKEN.COLON:
                                return null;
                            case TOKEN.SQUARED_CLOSE:
                                return result;
                            default:
                                result.Add(ParseByToken(token));
                                break;
                        }
                    }
                }
                finally
                {
                    depth--;
                }
            }

            private string ParseString()
            {
                var builder = new StringBuilder();
                position++; // the opening quote
                while (!AtEnd)
                {
                    char c = json[position++];
                    if (c == '"')
                        break;
                    if (c != '\\')
                    {
                        builder.Append(c);
                        continue;
                    }
                    if (AtEnd)
                        break;
                    c = json[position++];
                    switch (c)
                    {
                        case '"' or '\\' or '/':
                            builder.Append(c);
                            break;
                        case 'b':
                            builder.Append('\b');
                            break;
                        case 'f':
                            builder.Append('\f');
                            break;
                        case 'n':
                            builder.Append('\n');
                            break;
                        case 'r':
                            builder.Append('\r');
                            break;
                        case 't':
                            builder.Append('\t');
                            break;
                        case 'u':
                            builder.Append(ParseHexCodeUnit());
                            break;
                            // Any other escaped character is dropped along with its backslash.
                    }
                }
                return builder.ToString();
            }

            private char ParseHexCodeUnit()
            {
                int start = position;
                int code = 0;
                for (int i = 0; i < 4; i++)
                {
                    char c = NextChar;
                    int digit = c switch
                    {
                        >= '0' and <= '9' => c - '0',
                        >= 'a' and <= 'f' => c - 'a' + 10,
                        >= 'A' and <= 'F' => c - 'A' + 10,
                        _ => throw new FormatException($"bad \\u escape in JSON string (at offset {start})"),
                    };
                    code = code * 16 + digit;
                }
                return (char)code;
            }

            private object ParseNumber()
            {
                string word = NextWord();
                if (word.Contains('.'))
                {
                    // Overflow to infinity counts as not parsing, so the writer never meets a non-finite value.
                    if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double real)
                        || !double.IsFinite(real))
                        real = 0.0;
                    return real;
                }
                // Exponents are accepted here too: 1E+3 is 1000, while 1E-5 and 1E+20 are not whole
                // 64-bit values and read as 0.
                long.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out long whole);
                return whole;
            }
        }

        public sealed class Serializer
        {
            private readonly StringBuilder builder = new();
            private int depth;

            private Serializer() { }

            public static string Serialize(object? obj)
            {
                var instance = new Serializer();
                instance.SerializeValue(obj);
                return instance.builder.ToString();
            }

            private void SerializeValue(object? value)
            {
                switch (value)
                {
                    case null:
                        builder.Append("null");
                        break;
                    case string text:
                        SerializeString(text);
                        break;
                    case bool flag:
                        builder.Append(flag ? "true" : "false");
                        break;
                    case JSON json:
                        SerializeObject(json.fields);
                        break;
                    case IDictionary map:
                        SerializeObject(map);
                        break;
                    case IList list:
                        SerializeArray(list);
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

            private void SerializeObject(IDictionary map)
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

            private void SerializeString(string text)
            {
                builder.Append('"');
                foreach (char c in text)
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
                        case < ' ' or > '~':
                            // Keeps the output plain ASCII whatever the text holds.
                            builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                            break;
                        default:
                            builder.Append(c);
                            break;
                    }
                }
                builder.Append('"');
            }

            private void SerializeOther(object value)
            {
                var inv = CultureInfo.InvariantCulture;
                switch (value)
                {
                    case float single:
                        builder.Append(single.ToString("G7", inv));
                        break;
                    case double real:
                        builder.Append(real.ToString("G15", inv));
                        break;
                    case decimal money:
                        builder.Append(money.ToString(inv));
                        break;
                    case sbyte or byte or short or ushort or int or uint or long or ulong:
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
