using System.Globalization;
using System.Text.Json;
using Bingo.Commands;
using Tavrin.Game.Data;

namespace Bingo.Tests;

/// <summary>
/// Runs the public JSON parsing corpus (y_ must be accepted, n_ rejected, i_ either) through the
/// json command and the game's reader.
/// </summary>
public class JsonSuiteTests
{
    private static readonly string SuiteDir = FindSuiteDir();

    private static string FindSuiteDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Bingo.slnx")))
            dir = dir.Parent;
        return dir is null
            ? ""
            : Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "json-test-suite", "test_parsing"));
    }

    private static IEnumerable<string> FileNames() =>
        Directory.Exists(SuiteDir)
            ? Directory.EnumerateFiles(SuiteDir, "*.json").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)
            : [];

    public static TheoryData<string> AllFiles => new(FileNames());

    public static TheoryData<string> AcceptedObjectFiles =>
        new(FileNames().Where(name => name.StartsWith("y_", StringComparison.Ordinal) && IsObject(name)));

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

    [Fact]
    public void SuiteFolderIsPresent()
    {
        Assert.True(Directory.Exists(SuiteDir), $"JSON test corpus not found at '{SuiteDir}'");
        Assert.NotEmpty(FileNames());
        Assert.NotEmpty(AcceptedObjectFiles);
    }

    [Theory]
    [MemberData(nameof(AllFiles))]
    public void EveryFileGivesOutputOrOneCleanErrorLine(string name)
    {
        string path = Path.Combine(SuiteDir, name);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = JsonCommand.Run(path, stdout, stderr);

        string output = stdout.ToString();
        string error = stderr.ToString();
        if (code == 0)
        {
            Assert.Equal("", error);
            Assert.EndsWith("\n", output);
            string text = output[..^1];
            Assert.DoesNotContain('\n', text);
            Assert.All(text, c => Assert.InRange(c, ' ', '~'));
            using var written = JsonDocument.Parse(text);
            Assert.Equal(JsonValueKind.Object, written.RootElement.ValueKind);
        }
        else
        {
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.StartsWith($"json: {path}: ", error);
            Assert.EndsWith("\n", error);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.True(error.Length > $"json: {path}: \n".Length, "the error line gives no reason");
        }

        if (name.StartsWith("y_", StringComparison.Ordinal))
            Assert.True(code == 0, $"valid JSON was rejected: {error}");
    }

    [Theory]
    [InlineData("no-such-file.json", "no such file")]
    [InlineData("", "is a directory")]
    public void UnreadablePathsGiveOneErrorLine(string name, string reason)
    {
        string path = Path.Combine(SuiteDir, name);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(1, JsonCommand.Run(path, stdout, stderr));
        Assert.Equal("", stdout.ToString());
        Assert.Equal($"json: {path}: {reason}\n", stderr.ToString());
    }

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
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            Assert.Equal(0, JsonCommand.Run(path, stdout, stderr));
            Assert.Equal(expected, stdout.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [MemberData(nameof(AcceptedObjectFiles))]
    public void AcceptedObjectFilesReadToTheSameValuesAsSystemTextJson(string name)
    {
        string path = Path.Combine(SuiteDir, name);
        using var expected = JsonDocument.Parse(File.ReadAllBytes(path));

        var actual = new JSON(JsonCommand.ReadText(path));

        AssertSameValue(expected.RootElement, actual, "$");
    }

    private static void AssertSameValue(JsonElement expected, object? actual, string where)
    {
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                var json = Assert.IsType<JSON>(actual);
                var byName = new Dictionary<string, JsonElement>();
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
                if (actual is long whole && expected.TryGetInt64(out long expectedWhole))
                {
                    Assert.Equal(expectedWhole, whole);
                }
                else
                {
                    Assert.True(actual is long or double, $"{where}: {actual?.GetType().Name ?? "null"} is not a number");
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

            default:
                Assert.Fail($"{where}: unexpected {expected.ValueKind}");
                break;
        }
    }
}
