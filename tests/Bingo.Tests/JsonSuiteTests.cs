/*
 * Checks the json command and the JSON reader behind it, both against a corpus of files and
 * against small inputs the tests make themselves. Run calls the command in-process and hands back
 * its exit code, output and error text; RunOnFile does the same for bytes put in a temporary file.
 * System.Text.Json is the reference: two recursive comparers walk its parse of the input beside
 * the reader's own objects, or beside its parse of what the command printed. The corpus tests skip
 * when the folder is not found, and the other tests do not need it.
 */
using System.Globalization;
using System.Text.Json;
using Bingo.Commands;
using Tavrin.Game.Data;

namespace Bingo.Tests;

/// <summary>
/// Runs the public JSON parsing corpus (y_ must be accepted, n_ rejected, i_ either) through the
/// json command and the game's reader. The corpus lives beside the checkout; without it these skip.
/// </summary>
public class JsonSuiteTests
{
    private const string Absent = "../shared/json-test-suite is absent";

    /// <summary>
    /// Found once, when the type is initialised, and then shared by the theory data and the tests,
    /// so both agree on whether the corpus is there.
    /// </summary>
    private static readonly string SuiteDir = FindSuiteDir();

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Bingo.slnx, then steps to
    /// its sibling: a checkout at /src/bingo gives /src/shared/json-test-suite/test_parsing. If the
    /// climb passes the root, dir ends as null and the corpus counts as absent.
    /// </summary>
    private static string FindSuiteDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Bingo.slnx")))
            dir = dir.Parent;
        return dir is null
            ? ""
            : Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "json-test-suite", "test_parsing"));
    }

    private static bool SuitePresent => Directory.Exists(SuiteDir);

    /// <summary>
    /// The file system promises no order, so the ordinal sort keeps the rows the same on every
    /// machine and in every culture.
    /// </summary>
    private static IEnumerable<string> FileNames() =>
        SuitePresent
            ? Directory.EnumerateFiles(SuiteDir, "*.json").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)
            : [];

    // Without the corpus a theory still needs one row, which skips.
    private static TheoryData<string> RowsOrPlaceholder(IEnumerable<string> names) =>
        SuitePresent ? new(names) : new(Absent);

    public static TheoryData<string> AllFiles => RowsOrPlaceholder(FileNames());

    /// <summary>
    /// Each y_ file is parsed while the rows are built, because the name does not tell whether the
    /// top level is an object, the only kind the command prints.
    /// </summary>
    public static TheoryData<string> AcceptedObjectFiles =>
        RowsOrPlaceholder(FileNames().Where(name => name.StartsWith("y_", StringComparison.Ordinal) && IsObject(name)));

    /// <summary>
    /// Only a parse failure counts as "not an object"; a file that cannot be read still throws and
    /// shows up as an error.
    /// </summary>
    private static bool IsObject(string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(SuiteDir, name)));
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tests pass a small maxBytes to reach the size limit without large files; left out, the
    /// command's own default applies.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string path, long maxBytes = JsonCommand.MaxBytes)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = JsonCommand.Run(path, stdout, stderr, maxBytes);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The path must be the one that stands in the error text, so callers of RunOnFile pass "FILE"
    /// here.
    /// </summary>
    private static void AssertOneCleanErrorLine(string path, (int Code, string Output, string Error) run)
    {
        Assert.Equal("", run.Output);
        Assert.StartsWith($"json: {path}: ", run.Error);
        Assert.EndsWith("\n", run.Error);
        // The closing newline leaves an empty last piece when split; dropping empty pieces makes
        // one line count as one.
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(run.Error.Length > $"json: {path}: \n".Length, "the error line gives no reason");
        // A .NET type name in the text would mean that a raw exception was printed instead of a
        // reason worded for the user.
        Assert.DoesNotContain("System.", run.Error);
        Assert.DoesNotContain("Exception", run.Error);
    }

    [SkippableFact]
    public void SuiteFolderHoldsTheCorpus()
    {
        Skip.IfNot(SuitePresent, Absent);
        // SuitePresent only tells that the folder exists. An empty folder, or one without y_
        // objects, fails here instead of leaving the theories without rows.
        Assert.NotEmpty(FileNames());
        Assert.NotEmpty(AcceptedObjectFiles);
    }

    [SkippableTheory]
    [MemberData(nameof(AllFiles))]
    public void EveryFileGivesOutputOrOneCleanErrorLine(string name)
    {
        // Must come before any file access: without the corpus, the single row holds the skip
        // reason and not a file name.
        Skip.IfNot(SuitePresent, Absent);
        string path = Path.Combine(SuiteDir, name);

        var run = Run(path);

        if (run.Code == 0)
        {
            Assert.Equal("", run.Error);
            Assert.EndsWith("\n", run.Output);
            // Cuts exactly one newline, so a second one, or output spread over several lines, is
            // caught by the next check.
            string text = run.Output[..^1];
            Assert.DoesNotContain('\n', text);
            // Space to tilde is printable ASCII, so tabs, control characters and letters such as é
            // have to appear as escapes in the output.
            Assert.All(text, c => Assert.InRange(c, ' ', '~'));
            using var written = JsonDocument.Parse(text);
            Assert.Equal(JsonValueKind.Object, written.RootElement.ValueKind);
        }
        else
        {
            // The file exists and can be opened, so a usage error would be the wrong exit code
            // even for hopeless content.
            Assert.Equal(JsonCommand.ExitFailed, run.Code);
            AssertOneCleanErrorLine(path, run);
        }

        // The y_ prefix alone fixes which outcome is required; for other names either branch above
        // will do. A valid array or scalar must be refused for its top level and not as bad
        // syntax.
        if (name.StartsWith("y_", StringComparison.Ordinal))
        {
            if (IsObject(name))
                Assert.True(run.Code == 0, $"valid JSON was rejected: {run.Error}");
            else
                Assert.Contains(": the top level is ", run.Error);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(AcceptedObjectFiles))]
    public void AcceptedObjectFilesReadToTheSameValuesAsSystemTextJson(string name)
    {
        Skip.IfNot(SuitePresent, Absent);
        string path = Path.Combine(SuiteDir, name);
        using var expected = JsonDocument.Parse(File.ReadAllBytes(path));

        // Goes through the command's decoder straight to the reader, without printing, so a wrong
        // value here points to reading and not to writing.
        var actual = new JSON(JsonCommand.Decode(File.ReadAllBytes(path)));

        AssertSameValue(expected.RootElement, actual, "$");
    }

    [SkippableTheory]
    [MemberData(nameof(AcceptedObjectFiles))]
    public void OutputOfAcceptedObjectFilesReadsBackToTheSameValuesInSystemTextJson(string name)
    {
        Skip.IfNot(SuitePresent, Absent);
        string path = Path.Combine(SuiteDir, name);
        using var expected = JsonDocument.Parse(File.ReadAllBytes(path));

        var run = Run(path);

        Assert.Equal(0, run.Code);
        // The output still ends in its newline, which the parser accepts as trailing white space.
        using var written = JsonDocument.Parse(run.Output);
        AssertSameDocument(expected.RootElement, written.RootElement, "$");
    }

    [Theory]
    [InlineData("no-such-file.json", "no such file")]
    [InlineData("missing-folder/x.json", "no such file")]
    [InlineData("", "is a directory")]
    public void UnreadablePathsAreUsageErrors(string name, string reason)
    {
        string dir = Directory.CreateTempSubdirectory("json-verb").FullName;
        try
        {
            // Combining with an empty name gives the folder itself, which is how the third row
            // gets its "is a directory".
            string path = Path.Combine(dir, name);

            var run = Run(path);

            Assert.Equal(JsonCommand.ExitUsage, run.Code);
            Assert.Equal("", run.Output);
            Assert.Equal($"json: {path}: {reason}\n", run.Error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Blank names are refused before they are looked up as paths, and the error repeats them
    /// unchanged, spaces included.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void NoFileNameIsAUsageError(string path)
    {
        var run = Run(path);

        Assert.Equal(JsonCommand.ExitUsage, run.Code);
        Assert.Equal($"json: {path}: no file name given\n", run.Error);
    }

    /// <summary>
    /// The temporary name differs on each run, so it is replaced by FILE in the error and tests can
    /// compare whole lines with constants.
    /// </summary>
    private static (int Code, string Output, string Error) RunOnFile(byte[] bytes, long maxBytes = JsonCommand.MaxBytes)
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            var run = Run(path, maxBytes);
            return (run.Code, run.Output, run.Error.Replace(path, "FILE", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("[1,2]", "the top level is an array, not an object")]
    [InlineData(" 42", "the top level is a number, not an object")]
    [InlineData("-1.5", "the top level is a number, not an object")]
    [InlineData("\"text\"", "the top level is a string, not an object")]
    [InlineData("true", "the top level is a boolean, not an object")]
    [InlineData("null", "the top level is null, not an object")]
    [InlineData("", "holds no JSON value")]
    [InlineData(" \r\n\t", "holds no JSON value")]
    [InlineData("garbage", "expected a value but found 'garbage' at line 1, column 1")]
    [InlineData("{\"a\":tru}", "expected a value but found 'tru' at line 1, column 6")]
    [InlineData("{\"a\":1}\n]", "unexpected ']' after the top-level value at line 2, column 1")]
    [InlineData("{\"a\":[1,2]", "JSON text ended early at line 1, column 11")]
    public void TextThatIsNotAnObjectFailsWithOneLine(string text, string reason)
    {
        var run = RunOnFile(System.Text.Encoding.UTF8.GetBytes(text));

        Assert.Equal(JsonCommand.ExitFailed, run.Code);
        Assert.Equal("", run.Output);
        Assert.Equal($"json: FILE: {reason}\n", run.Error);
    }

    [Fact]
    public void RandomBytesFailWithOneCleanLineOrPrintAnObject()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            // Lengths run from 1 to 299; never 0, so bytes[0] below exists.
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            // Random bytes rarely begin with a brace, so every second input is given one to get
            // past the top-level check and into the parsing of an object.
            if (i % 2 == 0)
                bytes[0] = (byte)'{';

            var run = RunOnFile(bytes);

            if (run.Code == JsonCommand.ExitOk)
            {
                using var written = JsonDocument.Parse(run.Output);
                Assert.Equal(JsonValueKind.Object, written.RootElement.ValueKind);
            }
            else
            {
                Assert.Equal(JsonCommand.ExitFailed, run.Code);
                AssertOneCleanErrorLine("FILE", run);
            }
        }
    }

    /// <summary>
    /// The limit is inclusive: the text is 6 + 92 + 2 = 100 bytes, which passes at 100 and is
    /// refused at 99.
    /// </summary>
    [Theory]
    [InlineData(99, 2, "json: FILE: larger than 99 bytes, the most this command reads\n")]
    [InlineData(100, 0, "")]
    public void FilesOverTheLimitAreNotRead(long maxBytes, int code, string error)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes("{\"a\":\"" + new string('x', 92) + "\"}");
        Assert.Equal(100, bytes.Length);

        var run = RunOnFile(bytes, maxBytes);

        Assert.Equal(code, run.Code);
        Assert.Equal(error, run.Error);
    }

    [Fact]
    public void TheDefaultLimitIs64MegabytesAndIsStatedInTheError()
    {
        string path = Path.GetTempFileName();
        try
        {
            // The stream has to be closed before Run opens the same path, hence the inner using.
            // One byte over the default is enough to be refused, and the limit is then worded in
            // MB instead of bytes.
            using (var file = new FileStream(path, FileMode.Create))
                file.SetLength(JsonCommand.MaxBytes + 1);  // sparse: nothing is written

            var run = Run(path);

            Assert.Equal(JsonCommand.ExitUsage, run.Code);
            Assert.Equal($"json: {path}: larger than 64 MB, the most this command reads\n", run.Error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The device never ends and gives no useful length, so the command has to count the bytes as
    /// it reads; trusting the length alone would let this run without end.
    /// </summary>
    [SkippableFact]
    public void AFileWithoutALengthIsReadOnlyUpToTheLimit()
    {
        Skip.IfNot(File.Exists("/dev/zero"), "needs /dev/zero");

        var run = Run("/dev/zero", maxBytes: 100_000);

        Assert.Equal(JsonCommand.ExitUsage, run.Code);
        Assert.Equal("json: /dev/zero: larger than 100000 bytes, the most this command reads\n", run.Error);
    }

    /// <summary>
    /// C3 A9 is the UTF-8 form of é, printed as an escape. FF can never occur in UTF-8, and C3
    /// lacks its second byte because a quote follows, so each becomes its own U+FFFD and the quote
    /// still closes the string.
    /// </summary>
    public static TheoryData<byte[], string> Encodings => new()
    {
        { [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8], "{\"a\":1}\n" },                 // byte-order mark dropped
        { [.. "{\"a\":\""u8, 0xC3, 0xA9, .. "\"}"u8], "{\"a\":\"\\u00e9\"}\n" },
        { [.. "{\"a\":\""u8, 0xFF, 0xC3, .. "\"}"u8], "{\"a\":\"\\ufffd\\ufffd\"}\n" },  // invalid bytes
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void FilesAreReadAsUtf8(byte[] bytes, string expected)
    {
        var run = RunOnFile(bytes);

        Assert.Equal(0, run.Code);
        Assert.Equal(expected, run.Output);
    }

    /// <summary>
    /// 1e3 is printed as the whole number 1000. The 23-digit number does not fit a long and becomes
    /// the nearest double, while the smallest long keeps all its digits.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1E-05,\"b\":1E+20,\"c\":1e3}", "{\"a\":1E-05,\"b\":1E+20,\"c\":1000}")]
    [InlineData("{\"big\":12345678901234567890123}", "{\"big\":1.2345678901234568E+22}")]
    [InlineData("{\"d\":0.30000000000000004,\"e\":-9223372036854775808}", "{\"d\":0.30000000000000004,\"e\":-9223372036854775808}")]
    public void NumbersArePrintedSoSystemTextJsonReadsTheSameValues(string text, string expected)
    {
        var run = RunOnFile(System.Text.Encoding.UTF8.GetBytes(text));

        Assert.Equal(expected + "\n", run.Output);
        using var original = JsonDocument.Parse(text);
        using var written = JsonDocument.Parse(run.Output);
        AssertSameDocument(original.RootElement, written.RootElement, "$");
    }

    private static void AssertSameDocument(JsonElement expected, JsonElement actual, string where)
    {
        if (expected.ValueKind == JsonValueKind.Object)
        {
            Assert.Equal(JsonValueKind.Object, actual.ValueKind);
            // A repeated name keeps its first position but takes its last value:
            // {"a":1,"b":2,"a":3} must be written as a then b, with a = 3. A name written twice
            // makes the key lists differ.
            var last = new Dictionary<string, JsonElement>();
            foreach (var property in expected.EnumerateObject())
                last[property.Name] = property.Value;  // the last duplicate wins
            Assert.Equal(last.Keys, actual.EnumerateObject().Select(p => p.Name));
            foreach (var property in actual.EnumerateObject())
                AssertSameDocument(last[property.Name], property.Value, $"{where}.{property.Name}");
            return;
        }
        if (expected.ValueKind == JsonValueKind.Array)
        {
            // Lengths are compared first because Zip stops at the shorter array and would hide
            // missing elements.
            Assert.Equal(expected.GetArrayLength(), actual.GetArrayLength());
            foreach (var (e, a, i) in expected.EnumerateArray().Zip(actual.EnumerateArray()).Select((p, i) => (p.First, p.Second, i)))
                AssertSameDocument(e, a, $"{where}[{i}]");
            return;
        }
        // For true, false and null, equal kinds already mean equal values, so only numbers and
        // strings are looked at further.
        Assert.Equal(expected.ValueKind, actual.ValueKind);
        if (expected.ValueKind == JsonValueKind.Number)
        {
            // Whole numbers are compared as longs, since a double cannot tell neighbours above
            // 2^53 apart; fractions and numbers beyond a long fall back to double.
            if (expected.TryGetInt64(out long whole))
                Assert.Equal(whole, actual.GetInt64());
            else
                Assert.Equal(expected.GetDouble(), actual.GetDouble());
        }
        else if (expected.ValueKind == JsonValueKind.String)
        {
            Assert.Equal(expected.GetString(), actual.GetString());
        }
    }

    /// <summary>
    /// Fixes the types the reader hands out as well as the values: JSON for objects,
    /// List&lt;object?&gt; for arrays, then string, long or double, bool and null. IsType accepts
    /// no subclasses. The where path, such as $.a[2], names the spot in the messages for numbers
    /// and unexpected kinds.
    /// </summary>
    private static void AssertSameValue(JsonElement expected, object? actual, string where)
    {
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                var json = Assert.IsType<JSON>(actual);
                var byName = new Dictionary<string, JsonElement>();
                // Holds each name where it first appeared, while byName takes the last value, so
                // order and values are checked separately.
                var order = new List<string>();
                foreach (var property in expected.EnumerateObject())
                {
                    if (!byName.ContainsKey(property.Name))
                        order.Add(property.Name);
                    byName[property.Name] = property.Value;  // the last duplicate wins
                }
                Assert.Equal(order, json.Keys);
                foreach (var key in order)
                    AssertSameValue(byName[key], json[key], $"{where}.{key}");
                break;

            case JsonValueKind.Array:
                var list = Assert.IsType<List<object?>>(actual);
                // Equal counts also keep list[index] within range in the loop below.
                Assert.Equal(expected.GetArrayLength(), list.Count);
                int index = 0;
                foreach (var element in expected.EnumerateArray())
                {
                    AssertSameValue(element, list[index], $"{where}[{index}]");
                    index++;
                }
                break;

            case JsonValueKind.String:
                Assert.Equal(expected.GetString(), Assert.IsType<string>(actual));
                break;

            case JsonValueKind.Number:
                // Compared exactly only when both sides are longs. Otherwise both become doubles,
                // so a number may be read as either type as long as its value is the same.
                if (actual is long whole && expected.TryGetInt64(out long expectedWhole))
                {
                    Assert.Equal(expectedWhole, whole);
                }
                else
                {
                    Assert.True(actual is long or double, $"{where}: {actual?.GetType().Name ?? "null"} is not a number");
                    // The invariant culture keeps the decimal point from depending on the machine.
                    // On modern .NET a number too large for a double parses to infinity, which
                    // equals itself, so such input needs no special case.
                    double expectedReal = double.Parse(expected.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
                    Assert.True(expectedReal == Convert.ToDouble(actual, CultureInfo.InvariantCulture),
                        $"{where}: expected {expected.GetRawText()}, read {actual}");
                }
                break;

            case JsonValueKind.True:
            case JsonValueKind.False:
                Assert.Equal(expected.GetBoolean(), Assert.IsType<bool>(actual));
                break;

            case JsonValueKind.Null:
                Assert.Null(actual);
                break;

            // Makes an element of any other kind fail instead of passing unchecked.
            default:
                Assert.Fail($"{where}: unexpected {expected.ValueKind}");
                break;
        }
    }
}
