/*
 * Pins down the JSON class from both sides: which text it reads, into which types, and which exact
 * text it writes. Small helpers carry much of the work: one writes a single value, one reads a
 * value wrapped in an object, and others build nested or many-field texts. Reading tests come
 * first, then malformed text and the nesting limit, writing, round trips, and finally the field
 * accessors and the serialized property. The expected strings are exact, so a change in number
 * format, escaping or error wording shows up here.
 */
using Engine;
using Tavrin.Game.Data;

namespace Game.Tests.Data;

public class JsonTests
{
    private static string Write(object? value) => JSON._JSON.Serialize(value);

    /// <summary>
    /// The value is wrapped in an object because a top level of another kind yields no fields to
    /// look at.
    /// </summary>
    private static object? ReadField(string valueText) => new JSON("{\"v\":" + valueText + "}")["v"];

    // ---- reading: the model ----

    [Fact]
    public void RepeatedNameKeepsOneFieldWithTheLastValue()
    {
        var json = new JSON("{\"a\":1,\"b\":0,\"a\":2}");

        Assert.Equal(new[] { "a", "b" }, json.Keys);
        Assert.Equal(2L, Assert.IsType<long>(json["a"]));
    }

    /// <summary>
    /// The spelling decides the type, not the value: 5 is held as a long, while 5.0 and 5e0 are
    /// doubles. ToInt hides the difference from callers.
    /// </summary>
    [Theory]
    [InlineData("5", typeof(long))]
    [InlineData("5.0", typeof(double))]
    [InlineData("-5", typeof(long))]
    [InlineData("5e0", typeof(double))]
    [InlineData("-5E+0", typeof(double))]
    public void NumberKindFollowsTheDecimalPointAndExponentAndToIntReadsBoth(string text, Type kind)
    {
        var json = new JSON("{\"n\":" + text + "}");

        Assert.IsType(kind, json["n"]);
        Assert.Equal(text.StartsWith('-') ? -5 : 5, json.ToInt("n"));
    }

    /// <summary>
    /// Whole numbers stay long up to both ends of the 64-bit range and turn into doubles one step
    /// beyond, at the price of exact digits. The text -0 has neither point nor exponent, so it
    /// becomes the long 0, which has no sign. The row that underflows would pass with either zero,
    /// since double.Equals treats 0.0 and -0.0 as equal.
    /// </summary>
    public static TheoryData<string, object> Numbers => new()
    {
        { "0", 0L },
        { "-0", 0L },
        { "255", 255L },
        { "256", 256L },
        { "-1", -1L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808.0 },       // one past the 64-bit range: a double
        { "-9223372036854775809", -9223372036854775809.0 },
        { "18446744073709551616", 18446744073709551616.0 },     // past the unsigned range too
        { "12345678901234567890123", 1.2345678901234568E+22 },
        { "1E+3", 1000.0 },                                     // an exponent makes a double, point or not
        { "2e2", 200.0 },
        { "1E-5", 1e-5 },
        { "1E-05", 1e-5 },
        { "1E+20", 1e20 },
        { "-1e-400", -0.0 },                                    // underflows to zero
        { "1.5", 1.5 },
        { "-0.25e1", -2.5 },
        { "1.0E+20", 1e20 },
        { "0.30000000000000004", 0.1 + 0.2 },
        { "1.7976931348623157E+308", double.MaxValue },
        { "5E-324", double.Epsilon },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersReadAsLongWhenWholeAndInRangeOtherwiseAsDouble(string text, object expected)
    {
        var value = ReadField(text);

        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// A comma separates nothing by itself; the reader passes over it wherever an element could
    /// begin or the list could end. So [1 2] holds two elements, and [,1,2,] gains no null at
    /// either end.
    /// </summary>
    [Theory]
    [InlineData("[1,,2]")]
    [InlineData("[1 2]")]
    [InlineData("[,1,2,]")]
    [InlineData("[ 1 ,\r\n\t2 ]")]
    public void CommasAreOnlySkippedSoMissingOrDoubledOnesStillGiveTwoElements(string array)
    {
        var list = Assert.IsType<List<object?>>(ReadField(array));

        Assert.Equal(new object?[] { 1L, 2L }, list);
    }

    /// <summary>
    /// The same leniency holds between fields, but not between a name and its value: a comma
    /// straight after the colon is an error in the malformed cases.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,,\"b\":2}")]
    [InlineData("{\"a\":1 \"b\":2}")]
    [InlineData("{,\"a\":1,\"b\":2,}")]
    public void CommasBetweenFieldsAreOnlySkippedToo(string text)
    {
        Assert.Equal("{\"a\":1,\"b\":2}", new JSON(text).serialized);
    }

    [Fact]
    public void ValuesOfEveryKindAreHeldAsTheirDocumentedTypes()
    {
        var json = new JSON("{\"o\":{\"k\":true},\"a\":[false,null,\"s\"],\"n\":null}");

        var nested = Assert.IsType<JSON>(json["o"]);
        Assert.Equal(true, nested["k"]);
        Assert.Equal(new object?[] { false, null, "s" }, Assert.IsType<List<object?>>(json["a"]));
        // HasField is what tells a field holding null from a missing one, since the indexer gives
        // null for both.
        Assert.True(json.HasField("n"));
        Assert.Null(json["n"]);
        Assert.False(json.HasField("missing"));
        Assert.Null(json["missing"]);
    }

    public static TheoryData<string, string> Strings => new()
    {
        { @"""plain""", "plain" },
        { @"""\""\\\/""", "\"\\/" },
        { @"""\b\f\n\r\t""", "\b\f\n\r\t" },
        { @"""\u0041\u00e9\u00E9\u20ac""", "Aéé€" },
        { @"""\ud83d\ude00""", "\U0001F600" },
        { "\"raw\u00e9\u20ac\"", "raw\u00e9\u20ac" },
        { @"""""", "" },
    };

    /// <summary>
    /// Escapes are decoded in either hex case, and a surrogate pair written as two escapes becomes
    /// one character outside the basic plane. Characters that stand unescaped in the text pass
    /// through unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strings))]
    public void StringEscapesAreDecoded(string text, string expected)
    {
        Assert.Equal(expected, ReadField(text));
    }

    [Fact]
    public void ALoneSurrogateEscapeIsKeptAsItIs()
    {
        // An unpaired surrogate is neither rejected nor replaced, so a string may hold text that
        // is not valid UTF-16.
        Assert.Equal("a\ud800b", ReadField(@"""a\ud800b"""));
    }

    // ---- reading: outcomes of malformed text ----

    [Theory]
    [InlineData(" ")]
    [InlineData(" \t\r\n")]
    [InlineData("[1,2]")]                  // well-formed, but the top level is not an object
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData(" true ")]
    public void WhitespaceOrATopLevelThatIsNotAnObjectGivesAnEmptyObject(string text)
    {
        var json = new JSON(text);

        Assert.Empty(json.Keys);
        Assert.Null(JSON._JSON.Deserialize(text));
    }

    /// <summary>
    /// Columns count from 1: in the first row the bad word follows five characters, hence column 6.
    /// A bad escape is reported at its backslash. The character that starts a value picks the
    /// message: a minus sign begins a number, so a lone one is a bad number, while a leading point
    /// or plus sign is no value at all. Overflow is an error, although underflow is read as zero,
    /// and a very long number is quoted in shortened form.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"a\":tru}", "expected a value but found 'tru' at line 1, column 6" },
        { "{\"a\":tru,\"b\":1}", "expected a value but found 'tru'" },
        { "{\"a\":true1}", "expected a value but found 'true1'" },
        { "{\"a\":nul}", "expected a value but found 'nul'" },
        { "{\"a\":}", "expected a value but found '}'" },
        { "{\"a\":,\"b\":1}", "expected a value but found ','" },
        { "{\"a\":[1,nope],\"b\":1}", "expected a value but found 'nope'" },
        { "{\"a\":[1}", "expected a value but found '}'" },
        { "[:]", "expected a value but found ':'" },
        { "garbage", "expected a value but found 'garbage' at line 1, column 1" },
        { "\u000b{}", "expected a value but found 'U+000B'" },   // vertical tab is not whitespace here
        { "{\"a\" 1}", "expected ':' after a field name but found '1'" },
        { "{\"a\":{\"x\" \"y\"},\"b\":1}", "expected ':' after a field name but found '\"'" },
        { "{\"a\":1,nope}", "expected a field name but found 'nope'" },
        { "{1:2}", "expected a field name but found '1'" },
        { "{\"a\":1} trailing", "unexpected 'trailing' after the top-level value at line 1, column 9" },
        { "{\"a\":1}}", "unexpected '}' after the top-level value" },
        { "{}[]", "unexpected '[' after the top-level value" },
        { "{\"a\":01}", "bad number '01'" },
        { "{\"a\":-01}", "bad number '-01'" },
        { "{\"a\":1.}", "bad number '1.'" },
        { "{\"a\":-}", "bad number '-'" },
        { "{\"a\":1.2.3}", "bad number '1.2.3'" },
        { "{\"a\":12abc}", "bad number '12abc'" },
        { "{\"a\":1e}", "bad number '1e'" },
        { "{\"a\":1e+}", "bad number '1e+'" },
        { "{\"a\":0x1F}", "bad number '0x1F'" },
        { "{\"a\":.5}", "expected a value but found '.5'" },
        { "{\"a\":+1}", "expected a value but found '+1'" },
        { "{\"a\":1.0e999}", "number out of range '1.0e999'" },
        { "{\"a\":-1e400}", "number out of range '-1e400'" },
        { "{\"a\":1" + new string('0', 400) + "}", "number out of range '100000000000000000000000...'" },
        { "{\"a\":\"b\\qc\"}", "unknown escape '\\q' in a string at line 1, column 8" },
        { "{\"a\":\"tab\there\"}", "control character U+0009 in a string" },
        { "{\"a\":\"line\nbreak\"}", "control character U+000A in a string at line 1, column 11" },
        { "{\"a\\x\":1}", "unknown escape '\\x' in a string" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTextRaisesAJsonExceptionSayingWhatAndWhere(string text, string message)
    {
        // The constructor alone must raise, with no field reached. That covers faults inside
        // nested objects too, such as the missing colon in the x and y row, so a bad text cannot
        // surface later through an indexer.
        var error = Assert.Throws<JSONException>(() => new JSON(text));

        Assert.Contains(message, error.Message);
        Assert.Throws<JSONException>(() => JSON._JSON.Deserialize(text));
    }

    [Fact]
    public void AJsonExceptionIsAFormatErrorWithThePlaceOfTheFault()
    {
        const string text = "{\n  \"a\": 1,\n  \"b\": tru\n}";

        FormatException error = Assert.Throws<JSONException>(() => new JSON(text));

        var json = Assert.IsType<JSONException>(error);
        Assert.Equal(text.IndexOf("tru", StringComparison.Ordinal), json.Offset);
        Assert.Equal((3, 8), (json.Line, json.Column));
        Assert.EndsWith("at line 3, column 8", json.Message);
    }

    /// <summary>
    /// The assignment is all or nothing: the new text has to be read completely before the old
    /// fields are given up.
    /// </summary>
    [Fact]
    public void SettingSerializedToMalformedTextRaisesAndKeepsTheFields()
    {
        var json = new JSON("{\"old\":1}");

        Assert.Throws<JSONException>(() => json.serialized = "{\"new\":tru}");
        Assert.Equal("{\"old\":1}", json.serialized);
    }

    /// <summary>
    /// Running out of text has its own message, placed one past the last character, so Offset
    /// equals the length, and 0 for the empty string. This goes for an unfinished array or string
    /// at the top level as well, though a finished one would merely give an empty object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1")]
    [InlineData("{\"a\"")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":1 ")]
    [InlineData("{\"a\":\"b")]
    [InlineData("{\"a\":\"b\\")]
    [InlineData("{\"a\":\"\\u12")]
    [InlineData("{\"a\":[1,2]")]
    [InlineData("\"unterminated")]
    public void TextEndingBeforeTheReaderIsDoneRaisesAJsonException(string text)
    {
        var error = Assert.Throws<JSONException>(() => new JSON(text));
        Assert.Contains("ended early", error.Message);
        Assert.Equal(text.Length, error.Offset);
    }

    [Theory]
    [InlineData("{\"a\":\"\\uzzzz\"}")]
    [InlineData("{\"a\":\"\\u12\"}\"}")]
    [InlineData("{\"a\":\"\\u-123\"}")]
    public void NonHexUnicodeEscapeRaisesAJsonException(string text)
    {
        var error = Assert.Throws<JSONException>(() => new JSON(text));
        Assert.Contains("\\u escape", error.Message);
    }

    /// <summary>
    /// Random damage checks that reading has just two outcomes, a result or a JSONException.
    /// Another exception type would pass the catch block and fail the test.
    /// </summary>
    [Fact]
    public void EveryDamagedCopyOfADocumentReadsOrRaisesAJsonException()
    {
        const string document = "{\"id\":12,\"name\":\"P\\u00e9 \\\"x\\\"\",\"r\":-0.5e-3,\"ok\":true,\"no\":null," +
                                "\"list\":[1,[2,{}],[],\"s\"],\"o\":{\"k\":false}}";
        // A fixed seed makes a failing run repeatable.
        var random = new System.Random(20240611);
        const string pieces = "{}[],:\"\\ -+.eE0123456789truefalsenullu\t\n\u000b\u00e9";
        var outcomes = new HashSet<string>();
        for (var i = 0; i < 5000; i++)
        {
            var damaged = new System.Text.StringBuilder(document);
            // The upper bound of Next is exclusive, so each copy gets one to three edits, each of
            // which removes, inserts or overwrites one character.
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                var at = random.Next(damaged.Length);
                switch (random.Next(3))
                {
                    case 0: damaged.Remove(at, 1); break;
                    case 1: damaged.Insert(at, pieces[random.Next(pieces.Length)]); break;
                    default: damaged[at] = pieces[random.Next(pieces.Length)]; break;
                }
                if (damaged.Length == 0) break;
            }
            try
            {
                var written = new JSON(damaged.ToString()).serialized;
                outcomes.Add("read");
                // Once written, text reads back to itself (the first writing may turn -0.0 into 0).
                var again = new JSON(written).serialized;
                Assert.Equal(again, new JSON(again).serialized);
            }
            catch (JSONException)
            {
                outcomes.Add("raised");
            }
        }
        // Both outcomes must have occurred; a loop in which each copy failed, or none did, would
        // prove little.
        Assert.Equal(["raised", "read"], outcomes.Order());
    }

    /// <summary>
    /// Null is treated like blank text and not like the empty string, which raises.
    /// </summary>
    [Fact]
    public void NullTextGivesAnEmptyObjectAndNoResult()
    {
        Assert.Empty(new JSON(null).Keys);
        Assert.Null(JSON._JSON.Deserialize(null));
    }

    // ---- reading: nesting limit ----

    private static string Nested(int levels) =>
        "{\"a\":" + new string('[', levels - 1) + new string(']', levels - 1) + "}";

    [Fact]
    public void NestingUpToTheLimitReads()
    {
        // Nested counts the outer object as one level, so Nested(3) is {"a":[[]]}: one object and
        // two arrays.
        var json = new JSON(Nested(JSON._JSON.MaxDepth));

        object? value = json["a"];
        // Starts at 1 for the outer object and adds one for each list on the way down. The
        // innermost list is empty, which sets value to null and ends the loop.
        int levels = 1;
        while (value is List<object?> list)
        {
            levels++;
            value = list.Count == 0 ? null : list[0];
        }
        Assert.Equal(JSON._JSON.MaxDepth, levels);
        Assert.Equal(Nested(JSON._JSON.MaxDepth), json.serialized);
    }

    /// <summary>
    /// The texts are never closed, so the depth error has to be raised on the way down, before the
    /// reader meets the end of the text. With 100,000 levels, a reader that recursed without a
    /// limit could exhaust the stack.
    /// </summary>
    [Theory]
    [InlineData(1001, '[')]
    [InlineData(100_000, '[')]
    [InlineData(100_000, '{')]
    public void NestingBeyondTheLimitRaisesInsteadOfOverflowingTheStack(int levels, char open)
    {
        string text = open == '[' ? "{\"a\":" + new string('[', levels - 1) : string.Concat(Enumerable.Repeat("{\"a\":", levels));

        var error = Assert.Throws<JSONException>(() => new JSON(text));
        Assert.StartsWith("JSON nested too deep at line 1", error.Message);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the whole test run, so a cycle has
    /// to be reported as an ordinary exception.
    /// </summary>
    [Fact]
    public void WritingAnObjectThatContainsItselfRaisesInsteadOfOverflowingTheStack()
    {
        var json = new JSON();
        json["self"] = json;

        Assert.Throws<InvalidOperationException>(() => json.serialized);
    }

    // ---- writing ----

    public static TheoryData<string, string> Escapes => new()
    {
        { "\"", "\\\"" },
        { "\\", "\\\\" },
        { "\b\f\n\r\t", "\\b\\f\\n\\r\\t" },
        { "\u0000\u0001\u001f", "\\u0000\\u0001\\u001f" },
        { "\u007f", "\\u007f" },
        { "é", "\\u00e9" },
        { "\u20ac\uABCD", "\\u20ac\\uabcd" },
        { "\U0001F600", "\\ud83d\\ude00" },
        { "/", "/" },
        { " ~azAZ09{}[]:,'", " ~azAZ09{}[]:,'" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void StringsAreWrittenAsPrintableAsciiWithLowerCaseHexEscapes(string text, string body)
    {
        Assert.Equal("\"" + body + "\"", Write(text));
    }

    /// <summary>
    /// A double without a fraction loses its point, so 5.0 is written as 5 and comes back as a
    /// long. Singles are shortened by their own precision: 123456789f is really held as 123456792,
    /// and 123456790 is enough to find it again. Decimals keep their trailing zeros. Enums and
    /// other objects such as Version are written as quoted text.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 'x', "\"x\"" },
        { '"', "\"\\\"\"" },
        { DayOfWeek.Friday, "\"Friday\"" },
        { (sbyte)-8, "-8" },
        { (byte)255, "255" },
        { (short)-300, "-300" },
        { (ushort)65535, "65535" },
        { int.MinValue, "-2147483648" },
        { uint.MaxValue, "4294967295" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { 1.5, "1.5" },
        { 5.0, "5" },
        { -0.25, "-0.25" },
        { 0.1 + 0.2, "0.30000000000000004" },       // the shortest text that reads back the same
        { 1.0 / 3, "0.3333333333333333" },
        { 123456789.123456789, "123456789.12345679" },
        { 1e20, "1E+20" },
        { 1e-5, "1E-05" },
        { double.MaxValue, "1.7976931348623157E+308" },
        { double.Epsilon, "5E-324" },
        { double.NaN, "null" },                     // no JSON form
        { double.PositiveInfinity, "null" },
        { double.NegativeInfinity, "null" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
        { 1f / 3, "0.33333334" },
        { 123456789f, "123456790" },
        { float.NaN, "null" },
        { 12.50m, "12.50" },
        { -0.001m, "-0.001" },
        { new Version(1, 2), "\"1.2\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ScalarsAreWrittenInTheirCompactForm(object? value, string expected)
    {
        Assert.Equal(expected, Write(value));
    }

    /// <summary>
    /// The writer takes what a container enumerates, in its order. The sorted dictionary therefore
    /// puts y before z, although z was added first.
    /// </summary>
    [Fact]
    public void ContainersPutInByCallersAreWrittenAsObjectsAndArrays()
    {
        var value = new Dictionary<string, object?>
        {
            ["list"] = new List<int> { 1, 2 },
            ["array"] = new object?[] { "a", null, Array.Empty<string>() },
            ["map"] = new SortedDictionary<string, int> { ["z"] = 1, ["y"] = 2 },
        };

        Assert.Equal("{\"list\":[1,2],\"array\":[\"a\",null,[]],\"map\":{\"y\":2,\"z\":1}}", Write(value));
    }

    [Fact]
    public void FieldsAreWrittenInTheOrderTheyWereFirstAdded()
    {
        var json = new JSON();
        Assert.Equal("{}", json.serialized);

        json["b"] = 1;
        json["a"] = "x";
        json["b"] = 2;  // replacing keeps the position

        Assert.Equal(new[] { "b", "a" }, json.Keys);
        Assert.Equal("{\"b\":2,\"a\":\"x\"}", json.serialized);
    }

    // ---- round trips ----

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"a\":[1,2.5,\"x\\u00e9\\n\\\"/\",true,false,null,{\"b\":{}}],\"c\":-9223372036854775808}")]
    [InlineData("{\"\":\"\",\"nested\":[[[]],[{}],{\"k\":[-1.25,0.001]}]}")]
    [InlineData("{\"z\":1,\"y\":2,\"x\":3}")]
    [InlineData("{\"a\":[1,{\"b\":[2,[3,{\"c\":4}],5],\"d\":6},7],\"e\":{\"f\":[],\"g\":{}},\"h\":8}")]
    public void CompactTextReadsAndWritesBackUnchanged(string text)
    {
        Assert.Equal(text, new JSON(text).serialized);
    }

    /// <summary>
    /// Runs through all 65,536 code units, including surrogates that have no partner, so nothing
    /// may be lost or merged. The range check holds the written text to printable ASCII.
    /// </summary>
    [Fact]
    public void EveryCodeUnitSurvivesWritingAndReading()
    {
        var all = new string(Enumerable.Range(0, 0x10000).Select(i => (char)i).ToArray());
        var json = new JSON { ["s"] = all };

        var back = new JSON(json.serialized);

        Assert.Equal(all, back["s"]);
        Assert.All(json.serialized, c => Assert.InRange(c, ' ', '~'));
    }

    [Theory]
    [InlineData(1e20)]
    [InlineData(-1e-5)]
    [InlineData(0.1 + 0.2)]
    [InlineData(1.0 / 3)]
    [InlineData(123456789.123456789)]
    [InlineData(1e15)]
    [InlineData(9007199254740993.0)]
    [InlineData(1.2345678901234567e300)]
    [InlineData(double.MaxValue)]
    [InlineData(double.MinValue)]
    [InlineData(double.Epsilon)]
    [InlineData(5.0)]
    public void DoublesKeepTheirValueThroughWritingAndReading(double written)
    {
        var back = new JSON(new JSON { ["d"] = written }.serialized)["d"];

        Assert.Equal(written, Convert.ToDouble(back, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AnyFiniteDoubleOrSingleKeepsItsValueThroughWritingAndReading()
    {
        var random = new System.Random(7);
        // Allocated once before the loop, because stack memory taken by stackalloc is freed only
        // when the method returns.
        Span<byte> bits = stackalloc byte[8];
        for (var i = 0; i < 20_000; i++)
        {
            // Random bits reach tiny, huge and non-finite values alike, where random numbers from
            // a range would cluster. The single is made from the first four of the same eight
            // bytes.
            random.NextBytes(bits);
            var real = BitConverter.ToDouble(bits);
            var single = BitConverter.ToSingle(bits);
            var json = new JSON { ["d"] = real, ["f"] = single };

            var back = new JSON(json.serialized);

            // NaN and the infinities are written as null, so the field is still there but holds no
            // number.
            if (double.IsFinite(real))
                Assert.Equal(real, Convert.ToDouble(back["d"], System.Globalization.CultureInfo.InvariantCulture));
            else
                Assert.Null(back["d"]);
            if (float.IsFinite(single))
                Assert.Equal(single, Convert.ToSingle(back["f"], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The exact type is asserted because a detour through double would round long.MaxValue, which
    /// needs more than the 53 bits a double keeps.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(0L)]
    [InlineData(-255L)]
    public void IntegersStayIntegersThroughWritingAndReading(long written)
    {
        var back = new JSON(new JSON { ["n"] = written }.serialized)["n"];

        Assert.Equal(written, Assert.IsType<long>(back));
    }

    // ---- fields ----

    private static string ObjectOf(IEnumerable<string> names) =>
        "{" + string.Join(",", names.Select((name, i) => $"\"{name}\":{i}")) + "}";

    /// <summary>
    /// ObjectOf gives each field its index as value, so size 3 starts as {"f0":0,"f1":1,"f2":2}.
    /// Replacing f0 and f2 leaves them in place and the new field goes last, giving four fields.
    /// The same must hold for small and large objects.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(200)]
    public void ObjectsOfAnySizeFindReplaceAndAddFieldsInOrder(int size)
    {
        var names = Enumerable.Range(0, size).Select(i => "f" + i).ToList();
        var json = new JSON(ObjectOf(names));

        Assert.Equal(names, json.Keys);
        Assert.All(names, (name, i) => Assert.Equal((long)i, json[name]));
        Assert.False(json.HasField("f" + size));

        json["f0"] = "first";
        json["added"] = true;
        json["f" + (size - 1)] = "last";

        Assert.Equal([.. names, "added"], json.Keys);
        Assert.Equal("first", json["f0"]);
        Assert.Equal("last", json["f" + (size - 1)]);
        Assert.Equal(true, json["added"]);
        Assert.Equal(size + 1, json.Count);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(40)]
    public void ARepeatedNameKeepsItsFirstPlaceInSmallAndLargeObjects(int size)
    {
        var names = Enumerable.Range(0, size).Select(i => "f" + i).ToList();
        // The two repeats carry on the numbering. With size 2 the values run 0, 1, 2, 3, so f0
        // ends as 2 and f1 as 3, which is size and size + 1.
        var text = ObjectOf([.. names, "f0", "f1"]);

        var json = new JSON(text);

        Assert.Equal(names, json.Keys);
        Assert.Equal((long)size, json["f0"]);
        Assert.Equal((long)size + 1, json["f1"]);
    }

    [Theory]
    [InlineData("{\"a\":1,\"\\u0061\":2}")]
    [InlineData("{\"\\u0061\":1,\"a\":2}")]
    [InlineData("{\"\\u0061\":1,\"\\u0061\":2}")]
    public void NamesWrittenWithEscapesAreTheSameNames(string text)
    {
        var json = new JSON(text);

        Assert.Equal(["a"], json.Keys);
        Assert.Equal(2L, json["a"]);
    }

    /// <summary>
    /// ToArray hands out the very objects the list holds, so edits made through items show in the
    /// parent's text. The equal-looking second record must not change with the first.
    /// </summary>
    [Fact]
    public void ObjectsReadFromOneTextShareNothingButTheirNames()
    {
        var json = new JSON("{\"list\":[{\"a\":1,\"b\":[]},{\"a\":1,\"b\":[]}]}");
        var items = json.ToArray<JSON>("list");

        items[0]["a"] = 5;
        ((List<object?>)items[0]["b"]!).Add(1L);

        Assert.Equal("{\"list\":[{\"a\":5,\"b\":[1]},{\"a\":1,\"b\":[]}]}", json.serialized);
    }

    /// <summary>
    /// Three records have the same names in the same order and then grow apart, each in its own
    /// way; ToJSON adds the missing e as an empty object. The fourth has the names reversed and
    /// must keep that order.
    /// </summary>
    [Fact]
    public void RecordsOfOneShapeEachGainTheirOwnFields()
    {
        var json = new JSON("{\"list\":[{\"a\":1,\"b\":2},{\"a\":3,\"b\":4},{\"a\":5,\"b\":6},{\"b\":7,\"a\":8}]}");
        var items = json.ToArray<JSON>("list");

        items[0]["c"] = 9L;
        items[1]["b"] = 0L;
        items[1]["d"] = 1L;
        items[2].ToJSON("e");

        Assert.Equal(
            "{\"list\":[{\"a\":1,\"b\":2,\"c\":9},{\"a\":3,\"b\":0,\"d\":1},{\"a\":5,\"b\":6,\"e\":{}},{\"b\":7,\"a\":8}]}",
            json.serialized);
        Assert.Equal(["a", "b", "c"], items[0].Keys);
        Assert.Equal(["b", "a"], items[3].Keys);
        Assert.False(items[1].HasField("c"));
    }

    [Fact]
    public void FieldsViewShowsTheCurrentFieldsInOrder()
    {
        var json = new JSON("{\"b\":1,\"a\":null}");
        // Taken before c is added, yet it must show c afterwards: it is a live view and not a
        // copy.
        var fields = json.fields;

        json["c"] = "x";

        Assert.Equal(3, fields.Count);
        Assert.Equal(["b", "a", "c"], fields.Keys);
        Assert.Equal(new object?[] { 1L, null, "x" }, fields.Values);
        Assert.Equal(new KeyValuePair<string, object?>("c", "x"), fields.Last());
        Assert.True(fields.ContainsKey("a"));
        Assert.True(fields.TryGetValue("a", out var held) && held is null);
        Assert.False(fields.TryGetValue("z", out _));
        // The view follows the dictionary contract and throws for an unknown name, unlike the
        // indexer of JSON itself, which gives null.
        Assert.Throws<KeyNotFoundException>(() => fields["z"]);
    }

    /// <summary>
    /// The view of another object and a read-only map are both written field by field, as a nested
    /// object would be, including a null value.
    /// </summary>
    [Fact]
    public void AFieldsViewOrAnyReadOnlyMapPutInAsAValueIsWrittenAsAnObject()
    {
        var inner = new JSON("{\"x\":1}");
        IReadOnlyDictionary<string, object?> map = new System.Collections.ObjectModel.ReadOnlyDictionary<string, object?>(
            new Dictionary<string, object?> { ["y"] = null });

        var json = new JSON { ["view"] = inner.fields, ["map"] = map };

        Assert.Equal("{\"view\":{\"x\":1},\"map\":{\"y\":null}}", json.serialized);
    }

    // ---- accessors ----

    public static TheoryData<object?, int> IntCases => new()
    {
        { 5L, 5 },
        { 5.0, 5 },
        { 2.5, 2 },            // halves go to the even neighbour
        { 3.5, 4 },
        { -2.5, -2 },
        { 2.6, 3 },
        { "42", 42 },
        { " -7 ", -7 },
        { true, 1 },
        { null, 0 },
    };

    /// <summary>
    /// Text is parsed with outer spaces allowed, true counts as 1 and null as 0. Fractions are
    /// rounded, not cut off, so 2.6 gives 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntCases))]
    public void ToIntConvertsTheHeldValue(object? value, int expected)
    {
        Assert.Equal(expected, new JSON { ["v"] = value }.ToInt("v"));
    }

    /// <summary>
    /// Numbers are true when they are not zero, with no rounding first: -0.5 is true although as an
    /// integer it would be 0. Text matches true or false in any letter case.
    /// </summary>
    public static TheoryData<object?, bool> BoolCases => new()
    {
        { true, true },
        { false, false },
        { 2L, true },
        { 0L, false },
        { 0.0, false },
        { -0.5, true },
        { "TRUE", true },
        { "fAlSe", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void ToBooleanConvertsTheHeldValue(object? value, bool expected)
    {
        Assert.Equal(expected, new JSON { ["v"] = value }.ToBoolean("v"));
    }

    public static TheoryData<object?, string> StringCases => new()
    {
        { "x", "x" },
        { 5L, "5" },
        { 2.5, "2.5" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(StringCases))]
    public void ToStringConvertsTheHeldValue(object? value, string expected)
    {
        Assert.Equal(expected, new JSON { ["v"] = value }.ToString("v"));
    }

    /// <summary>
    /// These accessors leave the object as it was, so asking for a missing field does not change
    /// what is written later. ToJSON is the exception and adds one.
    /// </summary>
    [Fact]
    public void MissingFieldsGiveDefaultsWithoutBeingAdded()
    {
        var json = new JSON();

        Assert.Equal("", json.ToString("m"));
        Assert.Equal(0, json.ToInt("m"));
        Assert.False(json.ToBoolean("m"));
        Assert.Empty(json.ToArray<int>("m"));
        Assert.Empty(json.Keys);
    }

    /// <summary>
    /// Three ways to fail: text that is no number, a number past int.MaxValue (1e10 against
    /// 2147483647), and an object, which has no numeric conversion.
    /// </summary>
    public static TheoryData<object?, Type> ConversionErrors => new()
    {
        { "abc", typeof(FormatException) },
        { 1e10, typeof(OverflowException) },
        { new JSON(), typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(ConversionErrors))]
    public void ToIntOfAnUnconvertibleValueRaisesTheConversionError(object? value, Type error)
    {
        Assert.Throws(error, () => new JSON { ["v"] = value }.ToInt("v"));
    }

    /// <summary>
    /// Only the words true and false count as text; other words raise instead of quietly giving
    /// false.
    /// </summary>
    [Fact]
    public void ToBooleanOfOtherTextRaisesAFormatError()
    {
        Assert.Throws<FormatException>(() => new JSON { ["v"] = "yes" }.ToBoolean("v"));
    }

    [Fact]
    public void ToJsonOfAMissingFieldAddsAnEmptyObjectThatCanBeFilledInPlace()
    {
        var json = new JSON { ["first"] = 1 };

        // The added child is the instance the parent holds, which is why filling it afterwards
        // changes the parent's text and a second call returns the same object.
        var child = json.ToJSON("child");
        Assert.Equal("{\"first\":1,\"child\":{}}", json.serialized);

        child!["x"] = true;
        Assert.Equal("{\"first\":1,\"child\":{\"x\":true}}", json.serialized);
        Assert.Same(child, json.ToJSON("child"));
    }

    /// <summary>
    /// A field that is present but null stays null and is not replaced by an empty object, so
    /// callers must expect null even though a missing field never gives it.
    /// </summary>
    [Fact]
    public void ToJsonOfNullIsNullAndOfAnotherKindIsAnInvalidCast()
    {
        var json = new JSON("{\"n\":null,\"i\":3}");

        Assert.Null(json.ToJSON("n"));
        Assert.Throws<InvalidCastException>(() => json.ToJSON("i"));
    }

    /// <summary>
    /// A single value is not wrapped into an array of one; the result is empty, not null, for null
    /// and objects too.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("2.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"x\":1}")]
    public void ToArrayOfAFieldThatIsNeitherListNorTextIsEmpty(string value)
    {
        var json = new JSON("{\"v\":" + value + "}");

        Assert.Empty(json.ToArray<double>("v"));
        Assert.Empty(json.ToArray<string>("v"));
    }

    /// <summary>
    /// Elements follow the same conversions as the single accessors: the text 8 is parsed, 2.5
    /// rounds to the even 2 for both int and long, and null becomes an empty string.
    /// </summary>
    [Fact]
    public void ToArrayConvertsEachElementByTheElementType()
    {
        var json = new JSON("{\"n\":[1,2.5,-3],\"i\":[7,\"8\",2.5],\"b\":[1,0,true,\"False\"],\"s\":[1,\"a\",null]}");

        Assert.Equal(new[] { 1.0, 2.5, -3.0 }, json.ToArray<double>("n"));
        Assert.Equal(new[] { 1f, 2.5f, -3f }, json.ToArray<float>("n"));
        Assert.Equal(new[] { 7, 8, 2 }, json.ToArray<int>("i"));
        Assert.Equal(new[] { 7L, 8L, 2L }, json.ToArray<long>("i"));
        Assert.Equal(new[] { true, false, true, false }, json.ToArray<bool>("b"));
        Assert.Equal(new[] { "1", "a", "" }, json.ToArray<string>("s"));
    }

    /// <summary>
    /// Text is treated as a sequence of characters. For int this gives character codes, so the
    /// digit 1 becomes 49 and not 1.
    /// </summary>
    [Fact]
    public void ToArrayOfTextTakesItsCharacters()
    {
        var json = new JSON { ["t"] = "ab1" };

        Assert.Equal(new[] { "a", "b", "1" }, json.ToArray<string>("t"));
        Assert.Equal(new[] { 97, 98, 49 }, json.ToArray<int>("t"));
    }

    /// <summary>
    /// A null element keeps its place as null, so positions in the array match those in the text.
    /// The number 3 is no object, and the whole call fails on it instead of skipping it.
    /// </summary>
    [Fact]
    public void ToArrayOfObjectsKeepsObjectsAndNullsAndRejectsOtherElements()
    {
        var json = new JSON("{\"ok\":[{\"id\":1},null,{\"id\":2}],\"bad\":[{\"id\":1},3]}");

        var items = json.ToArray<JSON>("ok");
        Assert.Equal(3, items.Length);
        Assert.Equal(1, items[0].ToInt("id"));
        Assert.Null(items[1]);
        Assert.Equal(2, items[2].ToInt("id"));
        Assert.Throws<InvalidCastException>(() => json.ToArray<JSON>("bad"));
        Assert.Throws<InvalidCastException>(() => json.ToArray<Vector2>("bad"));
    }

    /// <summary>
    /// An element type without a conversion gives an empty array and no error, even for decimal,
    /// where the elements are plain numbers. A caller cannot tell this from an empty list.
    /// </summary>
    [Fact]
    public void ToArrayOfAnUnknownElementTypeIsEmpty()
    {
        var json = new JSON("{\"a\":[1,2]}");

        Assert.Empty(json.ToArray<DateTime>("a"));
        Assert.Empty(json.ToArray<decimal>("a"));
    }

    /// <summary>
    /// Each type picks its own names from one object and ignores the rest. Numbers held as text are
    /// converted as well.
    /// </summary>
    [Fact]
    public void EngineValueTypesReadTheirNamedFields()
    {
        var json = new JSON("{\"x\":1,\"y\":2.5,\"z\":\"-3.25\",\"w\":0.5,\"r\":0.25,\"g\":1,\"b\":0,\"a\":\"0.75\"}");

        Assert.Equal(new Vector2(1, 2.5f), json.ToVector2());
        Assert.Equal(new Vector3(1, 2.5f, -3.25f), json.ToVector3());
        var q = json.ToQuaternion();
        Assert.Equal((1f, 2.5f, -3.25f, 0.5f), (q.x, q.y, q.z, q.w));
        Assert.Equal(new Color(0.25f, 1, 0, 0.75f), json.ToColor());
    }

    /// <summary>
    /// The missing a gives an alpha of 0, not 255. A component outside the byte range raises
    /// instead of wrapping round to 0.
    /// </summary>
    [Fact]
    public void Color32ReadsBytesAndMissingFieldsAreZero()
    {
        var c = new JSON("{\"r\":255,\"g\":\"128\",\"b\":7}").ToColor32();

        Assert.Equal((255, 128, 7, 0), ((int)c.r, (int)c.g, (int)c.b, (int)c.a));
        Assert.Throws<OverflowException>(() => new JSON("{\"r\":256}").ToColor32());
    }

    /// <summary>
    /// Each element is converted from its own x and y, in list order.
    /// </summary>
    [Fact]
    public void ArraysOfEngineValuesConvertEachObject()
    {
        var json = new JSON("{\"p\":[{\"x\":1,\"y\":2},{\"x\":-1,\"y\":0.5}]}");

        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(-1, 0.5f) }, json.ToArray<Vector2>("p"));
    }

    // ---- serialized property ----

    [Fact]
    public void SettingSerializedReplacesTheFieldsOnlyWhenTheTextIsAnObject()
    {
        // Null and a well-formed array are ignored without an error, whereas malformed text would
        // raise. An object replaces the fields as a whole: old is gone afterwards, not merged with
        // new.
        var json = new JSON("{\"old\":1}");

        json.serialized = null!;
        Assert.Equal("{\"old\":1}", json.serialized);
        json.serialized = "[1,2]";
        Assert.Equal("{\"old\":1}", json.serialized);

        json.serialized = "{\"new\":[true]}";
        Assert.Equal(new[] { "new" }, json.Keys);
        Assert.Equal("{\"new\":[true]}", json.serialized);
    }
}
