using System.Globalization;

namespace Tavrin.Game.Data;

/// <summary>
/// A checked JSON text and the reader's compact index of it, from which objects are built when first
/// reached. Each value is one entry of two integers; an object's fields are a name entry then the value's.
/// </summary>
/// <remarks>
/// Entry words: the kind in the low three bits, a flag in the fourth (a string with escapes, an object
/// with a repeated name), a container's child count above them. The first integer is a string's or a
/// number's offset in the text, a name's number, or for a container the entry after its last child.
/// </remarks>
internal sealed class JSONTextIndex
{
    internal const int KindObject = 0;
    internal const int KindArray = 1;
    internal const int KindString = 2;
    internal const int KindNumber = 3;
    internal const int KindTrue = 4;
    internal const int KindFalse = 5;
    internal const int KindNull = 6;
    internal const int KindName = 7;
    internal const int KindMask = 7;
    internal const int Flag = 8;
    internal const int CountShift = 4;

    /// <summary>The largest count an entry word holds; a container with more children has its count walked.</summary>
    internal const int CountLimit = int.MaxValue >> CountShift;

    private const int SharedValueLength = 32;
    private const int SharedIntegerLimit = 1 << 15;
    private const int SharedIntegerText = 1 << 20;
    private const int FastDigits = 15;

    private static readonly double[] PowersOfTen =
        [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    private static readonly object True = true;
    private static readonly object False = false;
    private static readonly object[] SmallIntegers = Enumerable.Range(0, 256).Select(i => (object)(long)i).ToArray();

    internal readonly string Text;
    internal readonly int[] Entries;
    internal readonly string[] Names;

    /// <summary>Held while an object of the document is built: building shares the tables below.</summary>
    internal readonly Lock Gate = new();

    // What building shares within the document, as the reader did in one pass; made on the first build,
    // as most small documents are read for a few values.
    private string?[]? recentValues;
    private string[]?[]? shapes;
    private object?[]? sharedIntegers;
    private char[] unescaped = [];

    internal JSONTextIndex(string text, int[] entries, string[] names)
    {
        Text = text;
        Entries = entries;
        Names = names;
    }

    internal int Word(int entry) => Entries[(entry * 2) + 1];

    internal int First(int entry) => Entries[entry * 2];

    /// <summary>The entry after <paramref name="entry"/> and everything in it.</summary>
    internal int Next(int entry) => Word(entry) is var word && (word & KindMask) is KindObject or KindArray ? First(entry) : entry + 1;

    internal bool HasRepeatedName(int entry) => (Word(entry) & Flag) != 0;

    /// <summary>The fields of the object at <paramref name="entry"/>, a repeated name keeping its first place; called under <see cref="Gate"/>.</summary>
    internal (string[] Names, object?[] Values, Dictionary<string, int>? Index) BuildObject(int entry)
    {
        int end = First(entry);
        int pushed = ChildCount(entry);
        if (pushed == 0)
            return ([], [], null);
        if (!HasRepeatedName(entry) && pushed <= JSON.ScanLimit)
        {
            var values = new object?[pushed];
            Span<int> ids = stackalloc int[pushed];
            int child = entry + 1;
            for (int i = 0; i < pushed; i++)
            {
                ids[i] = First(child);
                values[i] = BuildValue(child + 1);
                child = Next(child + 1);
            }
            return (Shape(ids), values, null);
        }
        return CollectFields(entry, end, pushed);
    }

    private (string[] Names, object?[] Values, Dictionary<string, int>? Index) CollectFields(int entry, int end, int pushed)
    {
        var names = new string[pushed];
        var values = new object?[pushed];
        int count = 0;
        Dictionary<string, int>? index = pushed > JSON.ScanLimit ? new Dictionary<string, int>(pushed, StringComparer.Ordinal) : null;
        for (int child = entry + 1; child < end; child = Next(child + 1))
        {
            string name = Names[First(child)];
            int at = -1;
            if (index is not null)
            {
                if (!index.TryAdd(name, count))
                    at = index[name];
            }
            else
            {
                at = Array.IndexOf(names, name, 0, count);
            }
            if (at < 0)
            {
                at = count++;
                names[at] = name;
            }
            values[at] = BuildValue(child + 1);
        }
        if (count < pushed)
        {
            Array.Resize(ref names, count);
            Array.Resize(ref values, count);
        }
        return (names, values, index);
    }

    private int ChildCount(int entry)
    {
        int count = Word(entry) >>> CountShift;
        if (count < CountLimit)
            return count;
        bool fields = (Word(entry) & KindMask) == KindObject;
        count = 0;
        for (int child = entry + 1; child < First(entry); child = Next(fields ? child + 1 : child))
            count++;
        return count;
    }

    /// <summary>
    /// The names array of an earlier object with exactly these names in this order, or a new one
    /// remembered for the next: records of one shape share one array.
    /// </summary>
    private string[] Shape(ReadOnlySpan<int> ids)
    {
        uint mixed = (uint)ids.Length;
        foreach (int id in ids)
            mixed = (mixed * 31) + (uint)id;
        mixed *= 0x9E3779B1u;
        shapes ??= new string[]?[64];
        ref var slot = ref shapes[(int)(mixed >> 26)];
        if (slot is not null && slot.Length == ids.Length)
        {
            bool same = true;
            for (int i = 0; i < ids.Length && same; i++)
                same = ReferenceEquals(slot[i], Names[ids[i]]);
            if (same)
                return slot;
        }
        var names = new string[ids.Length];
        for (int i = 0; i < ids.Length; i++)
            names[i] = Names[ids[i]];
        slot = names;
        return names;
    }

    private object? BuildValue(int entry)
    {
        int word = Word(entry);
        switch (word & KindMask)
        {
            case KindString:
                {
                    var body = StringBody(Text, First(entry), (word & Flag) != 0, ref unescaped);
                    return SharedValue(body);
                }
            case KindNumber:
                return BoxNumber(First(entry));
            case KindTrue:
                return True;
            case KindFalse:
                return False;
            case KindNull:
                return null;
            case KindObject:
                return new JSON(this, entry);
            default:
                return BuildArray(entry);
        }
    }

    private List<object?> BuildArray(int entry)
    {
        int end = First(entry);
        var list = new List<object?>(ChildCount(entry));
        for (int child = entry + 1; child < end; child = Next(child))
            list.Add(BuildValue(child));
        return list;
    }

    private object BoxNumber(int start)
    {
        if (!ReadNumber(Text, start, out long whole, out double real))
            return real;
        if (whole >= 0 && whole < SmallIntegers.Length)
            return SmallIntegers[whole];
        if (whole >= 0 && whole < SharedIntegerLimit && Text.Length >= SharedIntegerText)
        {
            sharedIntegers ??= new object?[SharedIntegerLimit];
            return sharedIntegers[whole] ??= whole;
        }
        return whole;
    }

    /// <summary>
    /// A short text the document has met before is shared rather than copied again: records repeat the
    /// same cities, tags and states. The table is small and fixed, so distinct texts cost one probe.
    /// </summary>
    private string SharedValue(ReadOnlySpan<char> text)
    {
        if (text.Length > SharedValueLength)
            return text.ToString();
        if (text.IsEmpty)
            return "";
        recentValues ??= new string?[512];
        ref var slot = ref recentValues[Slot(text) & (recentValues.Length - 1)];
        if (slot is null || !text.SequenceEqual(slot))
            slot = text.ToString();
        return slot;
    }

    /// <summary>A cheap spread of a short text by its length, ends and middle; equal texts land on one slot.</summary>
    internal static int Slot(ReadOnlySpan<char> text)
    {
        uint mixed = (uint)text.Length * 0x9E3779B1u;
        mixed ^= text[0] | ((uint)text[^1] << 16);
        mixed *= 0x85EBCA6Bu;
        mixed ^= text[text.Length >> 1] | ((uint)text[^((text.Length + 1) >> 1)] << 16);
        mixed *= 0xC2B2AE35u;
        return (int)(mixed ^ (mixed >> 15));
    }

    /// <summary>
    /// The decoded text of the checked string in <paramref name="json"/> whose opening quote is at <paramref name="quote"/>: the text
    /// itself when it has no escapes, else decoded into <paramref name="buffer"/>.
    /// </summary>
    internal static ReadOnlySpan<char> StringBody(string json, int quote, bool escaped, ref char[] buffer)
    {
        var rest = json.AsSpan(quote + 1);
        if (!escaped)
            return rest[..rest.IndexOf('"')];
        int length = 0;
        int at = 0;
        while (true)
        {
            int stop = rest[at..].IndexOfAny('"', '\\');
            Append(ref buffer, ref length, rest.Slice(at, stop));
            at += stop;
            if (rest[at] == '"')
                return buffer.AsSpan(0, length);
            char c = rest[at + 1];
            at += 2;
            char decoded = c switch
            {
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => (char)int.Parse(rest.Slice(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
                _ => c,
            };
            if (c == 'u')
                at += 4;
            Append(ref buffer, ref length, new ReadOnlySpan<char>(in decoded));
        }
    }

    private static void Append(ref char[] buffer, ref int length, ReadOnlySpan<char> text)
    {
        if (length + text.Length > buffer.Length)
            Array.Resize(ref buffer, System.Math.Max(buffer.Length * 2, length + text.Length));
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    /// <summary>
    /// The checked number at <paramref name="start"/>: a 64-bit integer when it has no fraction or
    /// exponent and fits (true, in <paramref name="whole"/>), otherwise a double.
    /// </summary>
    internal static bool ReadNumber(string json, int start, out long whole, out double real)
    {
        ReadOnlySpan<char> text = json;
        int i = start;
        if (text[i] == '-')
            i++;
        int digits = i;
        ulong magnitude = 0;
        while (i < text.Length && text[i] is >= '0' and <= '9')
        {
            magnitude = unchecked(magnitude * 10 + (ulong)(text[i] - '0'));
            i++;
        }
        int digitCount = i - digits;
        bool integral = true;
        // The digits of a double as one whole number and the power of ten that scales it, while they are few.
        ulong mantissa = magnitude;
        int totalDigits = digitCount;
        int scale = 0;
        if (i < text.Length && text[i] == '.')
        {
            integral = false;
            i++;
            int from = i;
            while (i < text.Length && text[i] is >= '0' and <= '9')
            {
                if (totalDigits < FastDigits)
                    mantissa = mantissa * 10 + (ulong)(text[i] - '0');
                totalDigits++;
                i++;
            }
            scale = from - i;
        }
        if (i < text.Length && text[i] is 'e' or 'E')
        {
            integral = false;
            i++;
            bool below = false;
            if (i < text.Length && text[i] is '+' or '-')
                below = text[i++] == '-';
            int exponent = 0;
            while (i < text.Length && text[i] is >= '0' and <= '9')
            {
                if (exponent < 100_000)
                    exponent = exponent * 10 + (text[i] - '0');
                i++;
            }
            scale += below ? -exponent : exponent;
        }

        bool negative = text[start] == '-';
        // Up to 18 digits always fit; longer ones are checked against the range.
        if (integral && (digitCount <= 18 || (digitCount == 19 && magnitude <= (negative ? 1UL << 63 : long.MaxValue))))
        {
            whole = negative ? unchecked(-(long)magnitude) : (long)magnitude;
            real = 0;
            return true;
        }
        whole = 0;
        // Few digits and a small power of ten are both exact doubles, and one multiplication or
        // division rounds once: the same double the full parser gives.
        if (totalDigits <= FastDigits && scale is >= -22 and <= 22)
        {
            double exact = scale < 0 ? mantissa / PowersOfTen[-scale] : mantissa * PowersOfTen[scale];
            real = negative ? -exact : exact;
            return false;
        }
        real = double.Parse(text[start..i], NumberStyles.Float, CultureInfo.InvariantCulture);
        return false;
    }
}
