using Engine;
using Tavrin.Game.Data;

namespace Game.Tests.Data;

public class JsonTests
{
    private static string Write(object? value) => JSON._JSON.Serialize(value);

    private static object? ReadField(string valueText) => new JSON("{\"v\":" + valueText + "}")["v"];

    // ---- reading: the model ----

    [Fact]
    public void RepeatedNameKeepsOneFieldWithTheLastValue()
    {
        var json = new JSON("{\"a\":1,\"b\":0,\"a\":2}");

        Assert.Equal(new[] { "a", "b" }, json.Keys);
        Assert.Equal(2L, Assert.IsType<long>(json["a"]));
    }

    [Theory]
    [InlineData("5", typeof(long))]
    [InlineData("5.0", typeof(double))]
    [InlineData("-5", typeof(long))]
    [InlineData("5.", typeof(double))]
    public void NumberKindFollowsTheDecimalPointAndToIntReadsBoth(string text, Type kind)
    {
        var json = new JSON("{\"n\":" + text + "}");

        Assert.IsType(kind, json["n"]);
        Assert.Equal(text.StartsWith('-') ? -5 : 5, json.ToInt("n"));
    }

    public static TheoryData<string, object> Numbers => new()
    {
        { "0", 0L },
        { "-0", 0L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 0L },      // does not fit: 0
        { "1E+3", 1000L },                  // exponent without "." is still an integer
        { "2e2", 200L },
        { "1E-5", 0L },                     // not whole: 0
        { "1E+20", 0L },                    // too large: 0
        { "12abc", 0L },
        { "-", 0L },
        { "1.5", 1.5 },
        { "-0.25e1", -2.5 },
        { "1.0E+20", 1e20 },
        { "1.2.3", 0.0 },
        { "1.0e999", 0.0 },                 // overflows: 0
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersReadAsLongWithoutPointAndDoubleWithIt(string text, object expected)
    {
        var value = ReadField(text);

        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);
    }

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

    [Fact]
    public void ValuesOfEveryKindAreHeldAsTheirDocumentedTypes()
    {
        var json = new JSON("{\"o\":{\"k\":true},\"a\":[false,null,\"s\"],\"n\":null}");

        var nested = Assert.IsType<JSON>(json["o"]);
        Assert.Equal(true, nested["k"]);
        Assert.Equal(new object?[] { false, null, "s" }, Assert.IsType<List<object?>>(json["a"]));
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
        { @"""a\qb\xc""", "abc" },           // unknown escapes are dropped with their backslash
        { "\"tab\tand\u00e9raw\"", "tab\tand\u00e9raw" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void StringEscapesAreDecoded(string text, string expected)
    {
        Assert.Equal(expected, ReadField(text));
    }

    // ---- reading: outcomes of malformed text ----

    [Theory]
    [InlineData(" ")]
    [InlineData(" \t\r\n")]
    [InlineData("[1,2]")]                  // top level not an object
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("\"unterminated")]
    [InlineData("{\"a\" 1}")]              // missing colon
    [InlineData("{\"a\":1,nope}")]         // bare word where a name should be
    [InlineData("{\"a\":1 ")]              // ends after whitespace: NONE, not an error
    [InlineData("[:]")]                    // a stray colon fails the array instead of repeating
    [InlineData("\u000b{}")]               // vertical tab is not whitespace here
    public void MalformedTextThatDoesNotRunOffTheEndGivesAnEmptyObject(string text)
    {
        var json = new JSON(text);

        Assert.Empty(json.Keys);
        Assert.Null(JSON._JSON.Deserialize(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1")]
    [InlineData("{\"a\"")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":\"b")]
    [InlineData("{\"a\":\"\\u12")]
    [InlineData("{\"a\":[1,2]")]
    public void TextEndingBeforeTheReaderIsDoneRaisesAFormatError(string text)
    {
        var error = Assert.Throws<FormatException>(() => new JSON(text));
        Assert.Contains("ended early", error.Message);
    }

    [Theory]
    [InlineData("{\"a\":\"\\uzzzz\"}")]
    [InlineData("{\"a\":\"\\u12\"}\"}")]
    [InlineData("{\"a\":\"\\u-123\"}")]
    public void NonHexUnicodeEscapeRaisesAFormatError(string text)
    {
        var error = Assert.Throws<FormatException>(() => new JSON(text));
        Assert.Contains("\\u escape", error.Message);
    }

    [Theory]
    [InlineData("{\"a\":tru,\"b\":1}", "{\"a\":null,\"b\":1}")]   // an unknown word as a value is held as null
    [InlineData("{\"a\":[1,nope],\"b\":1} ", "{}")]                 // a failed array takes its object down
    [InlineData("{\"a\":{\"x\" \"y\"},\"b\":1}", "{}")]
    public void UnknownWordsAndFailedContainersInsideAnObject(string text, string expected)
    {
        Assert.Equal(expected, new JSON(text).serialized);
    }

    [Fact]
    public void TrailingTextAfterTheTopLevelObjectIsIgnored()
    {
        Assert.Equal("{\"a\":[1,2]}", new JSON("{\"a\":[1,2]} trailing ] garbage").serialized);
    }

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
        var json = new JSON(Nested(JSON._JSON.MaxDepth));

        object? value = json["a"];
        int levels = 1;
        while (value is List<object?> list)
        {
            levels++;
            value = list.Count == 0 ? null : list[0];
        }
        Assert.Equal(JSON._JSON.MaxDepth, levels);
        Assert.Equal(Nested(JSON._JSON.MaxDepth), json.serialized);
    }

    [Theory]
    [InlineData(1001, '[')]
    [InlineData(100_000, '[')]
    [InlineData(100_000, '{')]
    public void NestingBeyondTheLimitRaisesInsteadOfOverflowingTheStack(int levels, char open)
    {
        string text = open == '[' ? "{\"a\":" + new string('[', levels - 1) : string.Concat(Enumerable.Repeat("{\"a\":", levels));

        var error = Assert.Throws<FormatException>(() => new JSON(text));
        Assert.Equal("JSON nested too deep", error.Message);
    }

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
        { 0.1 + 0.2, "0.3" },                       // 15 significant digits
        { 1.0 / 3, "0.333333333333333" },
        { 123456789.123456789, "123456789.123457" },
        { 1e20, "1E+20" },
        { 1e-5, "1E-05" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },                            // 7 significant digits
        { 1f / 3, "0.3333333" },
        { 123456789f, "1.234568E+08" },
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
    public void CompactTextReadsAndWritesBackUnchanged(string text)
    {
        Assert.Equal(text, new JSON(text).serialized);
    }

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
    [InlineData(1e20, 0.0)]          // written as 1E+20, read back as an integer that does not fit
    [InlineData(1e-5, 0.0)]          // written as 1E-05, not whole
    [InlineData(5.0, 5.0)]           // written as 5, comes back as a long
    [InlineData(2.5, 2.5)]
    public void DoublesComeBackByTheFormTheyWereWrittenIn(double written, double readBack)
    {
        var json = new JSON { ["d"] = written };

        var back = new JSON(json.serialized)["d"];

        Assert.Equal(readBack, Convert.ToDouble(back, System.Globalization.CultureInfo.InvariantCulture));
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

    [Theory]
    [MemberData(nameof(IntCases))]
    public void ToIntConvertsTheHeldValue(object? value, int expected)
    {
        Assert.Equal(expected, new JSON { ["v"] = value }.ToInt("v"));
    }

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

    [Fact]
    public void ToBooleanOfOtherTextRaisesAFormatError()
    {
        Assert.Throws<FormatException>(() => new JSON { ["v"] = "yes" }.ToBoolean("v"));
    }

    [Fact]
    public void ToJsonOfAMissingFieldAddsAnEmptyObjectThatCanBeFilledInPlace()
    {
        var json = new JSON { ["first"] = 1 };

        var child = json.ToJSON("child");
        Assert.Equal("{\"first\":1,\"child\":{}}", json.serialized);

        child!["x"] = true;
        Assert.Equal("{\"first\":1,\"child\":{\"x\":true}}", json.serialized);
        Assert.Same(child, json.ToJSON("child"));
    }

    [Fact]
    public void ToJsonOfNullIsNullAndOfAnotherKindIsAnInvalidCast()
    {
        var json = new JSON("{\"n\":null,\"i\":3}");

        Assert.Null(json.ToJSON("n"));
        Assert.Throws<InvalidCastException>(() => json.ToJSON("i"));
    }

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

    [Fact]
    public void ToArrayOfTextTakesItsCharacters()
    {
        var json = new JSON { ["t"] = "ab1" };

        Assert.Equal(new[] { "a", "b", "1" }, json.ToArray<string>("t"));
        Assert.Equal(new[] { 97, 98, 49 }, json.ToArray<int>("t"));
    }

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

    [Fact]
    public void ToArrayOfAnUnknownElementTypeIsEmpty()
    {
        var json = new JSON("{\"a\":[1,2]}");

        Assert.Empty(json.ToArray<DateTime>("a"));
        Assert.Empty(json.ToArray<decimal>("a"));
    }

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

    [Fact]
    public void Color32ReadsBytesAndMissingFieldsAreZero()
    {
        var c = new JSON("{\"r\":255,\"g\":\"128\",\"b\":7}").ToColor32();

        Assert.Equal((255, 128, 7, 0), ((int)c.r, (int)c.g, (int)c.b, (int)c.a));
        Assert.Throws<OverflowException>(() => new JSON("{\"r\":256}").ToColor32());
    }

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
