/*
 * Checks the game's sound list: that the expected names give audible clips, that deferred clips
 * match synthesized ones, and that registration and lookup follow their rules. One list is built
 * by the fixture and shared by the tests that only read it, while the registration tests create
 * their own host because they change the global SoundList. The expected names are held here as a
 * separate table that feeds the theories and the count check.
 */
using Engine;

namespace Game.Tests.Audio;

public sealed class SoundBankFixture
{
    /// <summary>
    /// xUnit creates one fixture for the class but a new test object for each case, so the costly
    /// build runs once. Tests must not change this list.
    /// </summary>
    public SoundList List { get; } = SoundBank.Build();
}

public sealed class SoundBankTests : IClassFixture<SoundBankFixture>
{
    private readonly SoundList list;

    public SoundBankTests(SoundBankFixture fixture) => list = fixture.List;

    // The names the game plays, kept here apart from the bank so a name it forgets is caught.
    private static readonly string[] TableIds =
    [
        "button", "dialog", "number_select", "number_fail", "alarm", "tick", "start", "bingo", "bingo_fail",
        "bingo_ready", "bingo_end", "super_bingo", "fire_1", "fire_2", "fire_3", "fire_4", "correct", "bonus_ok",
        "bonus_negative", "wrong_ball", "hammer_time", "wind", "car_end", "bonus_close", "bonus_2", "bonus_3",
        "bonus_5", "bonus_6", "car_start", "clock_ticking", "wheel_tick", "column_fail", "select_ok", "anchor",
        "water_splash", "cardopen", "cardplace", "piano1", "piano2", "piano4", "piano5", "fanfar", "typewriter",
        "bling", "reward2", "bird1", "bird2", "bird3", "bird4", "bird5", "bird6", "bird7", "bird8", "bird9",
        "waves", "notify",
    ];

    public static TheoryData<string> GameSoundIds() => new(TableIds);

    /// <summary>
    /// Fails on a missing or empty clip, on NaN, infinity or a sample outside -1 to 1, and on a
    /// clip whose loudest sample is 0.1 or less.
    /// </summary>
    private static void AssertPlayable(AudioClip? clip)
    {
        Assert.NotNull(clip);
        Assert.NotEmpty(clip.samples);
        var peak = 0f;
        foreach (var s in clip.samples)
        {
            Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, "sample out of range: " + s);
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.True(peak > 0.1f, "nearly silent, peak " + peak);
    }

    [Theory]
    [MemberData(nameof(GameSoundIds))]
    public void EverySoundTheGamePlaysIsAnAudibleClipWithinRange(string id) => AssertPlayable(list[id]);

    /// <summary>
    /// Adds the first, a middle and the last number call to the table names.
    /// </summary>
    public static TheoryData<string> DeferredSounds() => new([.. TableIds, "number_1", "number_40", "number_75"]);

    // a headless round keeps each sound's length (which times its playback) but makes its samples only when read
    [Theory]
    [MemberData(nameof(DeferredSounds))]
    public void ADeferredSoundIsTheSynthesizedOneInLengthAndSamples(string id)
    {
        // "number_40" gives 40 and takes the number call path. "number_select" and "number_fail"
        // share the prefix but do not parse, so they give 0 and are looked up by id.
        var number = id.StartsWith("number_", StringComparison.Ordinal) && int.TryParse(id[7..], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        var deferred = number > 0 ? SoundBank.DeferNumberCall(number) : SoundBank.Defer(id)!;
        var made = number > 0 ? SoundBank.SynthesizeNumberCall(number) : SoundBank.Synthesize(id)!;

        Assert.False(deferred.IsLoaded);
        Assert.Equal((made.name, made.samplesPerChannel, made.channels, made.frequency), (deferred.name, deferred.samplesPerChannel, deferred.channels, deferred.frequency));
        Assert.Equal(made.length, deferred.length);
        // Checked again because reading the name, format and length above must not have made the
        // samples.
        Assert.False(deferred.IsLoaded);
        Assert.Equal(made.samples, deferred.samples);
    }

    [Fact]
    public void TheSeventyFiveNumberCallsExistAndAllSoundDifferent()
    {
        var fingerprints = new HashSet<(int, double)>();
        for (var n = 1; n <= 75; n++)
        {
            var clip = list["number_" + n];
            AssertPlayable(clip);
            var weighted = 0.0;
            // The weight i % 97 makes the sum depend on where samples sit, so clips of equal
            // length with the same values in another order can still differ. Equal fingerprints
            // collapse in the set and lower the count.
            for (var i = 0; i < clip!.samples.Length; i++) weighted += clip.samples[i] * (i % 97);
            fingerprints.Add((clip.samples.Length, Math.Round(weighted, 3)));
        }
        Assert.Equal(75, fingerprints.Count);
    }

    [Fact]
    public void RegisterServesTheListAtTheSoundListPathWithTheClickFirst()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, SoundList.Instance.Count);

        SoundBank.Register(spokenNumbers: false);

        // The 56 table names and 75 number calls make 131 entries, so a name added to the bank but
        // not to the table fails here too.
        Assert.Equal(TableIds.Length + 75, SoundList.Instance.Count);
        Assert.Same(SoundList.Instance["button"], SoundList.Instance[0]);
    }

    [Fact]
    public void CachedSpokenCallsReplaceTheToneCallsAtStart()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(Application.temporaryCachePath, "voice");
        for (var n = 1; n <= 75; n++)
        {
            // silence, a word of n hundredths of a second at half level, silence
            var samples = new float[4000 + 220 * n];
            for (var i = 2000; i < 2000 + 220 * n; i++) samples[i] = i % 2 == 0 ? 0.5f : -0.5f;
            AudioClip.Create("call", samples, 1, 22050).SaveWav(Path.Combine(folder, "number_" + n + ".wav"));
        }

        var registered = SoundBank.Register();

        var call = registered["number_40"]!;
        // For 40 this is 8800 + 440 = 9240 samples, down from 12,800 in the file, so most of the
        // silence was trimmed.
        Assert.Equal(220 * 40 + 2 * 220, call.samples.Length); // the word and 10 ms either side
        // The file peaks at 0.5, so a peak near 0.85 shows that the level was raised on loading.
        Assert.Equal(0.85, call.samples.Max(), 0.01);
    }

    [Theory]
    [InlineData("dup", 0)]
    [InlineData("Dup", 2)]
    [InlineData("missing", -1)]
    [InlineData("", -1)]
    public void TheListFindsTheFirstEntryWithTheExactName(string name, int expectedIndex)
    {
        // Three separate instances let Assert.Same tell which entry was found, even between the
        // two named "dup".
        var clips = Enumerable.Range(0, 3).Select(_ => AudioClip.Create("c", new float[1])).ToArray();
        var sounds = new SoundList();
        sounds.Add("dup", clips[0]);
        sounds.Add("dup", clips[1]);
        sounds.Add("Dup", clips[2]);

        Assert.Same(expectedIndex < 0 ? null : clips[expectedIndex], sounds[name]);
        // An index just outside either end gives null and does not throw.
        Assert.Null(sounds[-1]);
        Assert.Null(sounds[3]);
    }
}
