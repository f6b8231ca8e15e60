/*
 * Checks that a JSON object gives the same text and values however much of it has been reached.
 * Trees are read from text, reached in part or in full through their indexers, sometimes changed,
 * and compared through the serialized property. The last test lets several threads reach one
 * shared object at once and compares the references they got.
 */
using Tavrin.Game.Data;

namespace Game.Tests.Data;

/// <summary>A read object builds its fields when first reached; until then it is written from the text's index.</summary>
public class JsonLazyBuildTests
{
    private static List<object?> List(object? value) => Assert.IsType<List<object?>>(value);

    private static JSON Object(object? value) => Assert.IsType<JSON>(value);

    /// <summary>Reaches every value, so nothing is left to build.</summary>
    private static void Walk(object? value)
    {
        // Going through the indexer for each name is what reaches the fields; looking at Keys
        // alone would not. Scalars and null end the recursion.
        if (value is JSON json)
        {
            foreach (var name in json.Keys)
                Walk(json[name]);
        }
        else if (value is List<object?> list)
        {
            foreach (var element in list)
                Walk(element);
        }
    }

    /// <summary>
    /// The normal form holds for untouched text too: -0 becomes 0, 2.50 becomes 2.5, 1E2 becomes
    /// 100, and stray commas and spaces vanish. The half-built copy reaches just its first field,
    /// so a single writing has to join reached and unreached parts.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"b\":[1,-0,2.50,1E2,{\"c\":null}],\"d\":\"\\u00e9\\n\\/\"},\"e\":[[],{}]}", "{\"a\":{\"b\":[1,0,2.5,100,{\"c\":null}],\"d\":\"\\u00e9\\n/\"},\"e\":[[],{}]}")]
    [InlineData("{\"o\":{\"a\":1,\"b\":2,\"a\":3},\"l\":[{\"x\":true,\"x\":false}]}", "{\"o\":{\"a\":3,\"b\":2},\"l\":[{\"x\":false}]}")]
    [InlineData(" { \"k\" : [ 1 , , 2 , ] , , \"Kraków\" : \"tab\\there\" } ", "{\"k\":[1,2],\"Krak\\u00f3w\":\"tab\\there\"}")]
    public void UnbuiltHalfBuiltAndBuiltTreesWriteTheSameText(string text, string written)
    {
        var untouched = new JSON(text);
        var halfBuilt = new JSON(text);
        _ = halfBuilt[halfBuilt.Keys[0]];
        var built = new JSON(text);
        Walk(built);

        Assert.Equal(written, untouched.serialized);
        Assert.Equal(written, halfBuilt.serialized);
        Assert.Equal(written, built.serialized);
    }

    [Fact]
    public void ChangingAChildBeforeItsSiblingsAreBuiltKeepsEveryOtherValue()
    {
        var json = new JSON("{\"a\":{\"x\":1},\"b\":{\"y\":[1,{\"z\":\"\\u00e9\"}]},\"c\":{\"d\":1,\"d\":2}}");

        // Only a is reached before the first check. The repeated d in c must still collapse to its
        // last value, 2, though nothing has reached it.
        json.ToJSON("a")!["x"] = 2L;
        Assert.Equal("{\"a\":{\"x\":2},\"b\":{\"y\":[1,{\"z\":\"\\u00e9\"}]},\"c\":{\"d\":2}}", json.serialized);

        var y = List(json.ToJSON("b")!["y"]);
        Object(y[1])["w"] = "new";
        y.Add(3L);
        Assert.Equal("{\"a\":{\"x\":2},\"b\":{\"y\":[1,{\"z\":\"\\u00e9\",\"w\":\"new\"},3]},\"c\":{\"d\":2}}", json.serialized);
    }

    /// <summary>
    /// Records with equal names in equal order must not pass changes on: the c added to the first
    /// may not appear among the keys of the third.
    /// </summary>
    [Fact]
    public void RecordsOfOneShapeChangeApartOnceBuilt()
    {
        var json = new JSON("{\"r\":[{\"a\":1,\"b\":2},{\"a\":1,\"b\":2},{\"a\":1,\"b\":2}]}");
        var records = List(json["r"]);

        Object(records[0])["c"] = 3L;
        Object(records[1])["a"] = 5L;

        Assert.Equal("{\"r\":[{\"a\":1,\"b\":2,\"c\":3},{\"a\":5,\"b\":2},{\"a\":1,\"b\":2}]}", json.serialized);
        Assert.Equal(["a", "b"], Object(records[2]).Keys);
    }

    [Fact]
    public async Task ReadersOnSeveralThreadsReachTheSameBuiltValues()
    {
        var text = "{\"records\":[" + string.Join(",", Enumerable.Range(0, 300).Select(i => $"{{\"id\":{i},\"o\":{{\"t\":[{i}]}}}}")) + "]}";
        const int Threads = 8;
        for (var round = 0; round < 5; round++)
        {
            var json = new JSON(text);
            // Each reader fills its own slot and the slots are compared after WhenAll, so the
            // array needs no lock.
            var seen = new List<object?>[Threads];
            using var start = new Barrier(Threads);
            // LongRunning asks for a dedicated thread per reader. The barrier releases them
            // together once all eight have arrived, which makes them compete for the first reach.
            var readers = Enumerable.Range(0, Threads).Select(t => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                var records = List(json["records"]);
                // Holds 301 references: the list itself, then the o object of each of the 300
                // records.
                seen[t] = [records, .. records.Select(r => Object(r)["o"])];
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
            await Task.WhenAll(readers);

            // One build per object: every thread holds the very values the others hold, so none can change a lost copy.
            for (var t = 1; t < Threads; t++)
                Assert.True(seen[0].Zip(seen[t]).All(pair => ReferenceEquals(pair.First, pair.Second)));
        }
    }
}
