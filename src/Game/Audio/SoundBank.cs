/*
 * Turns a sound name or ball number into a short mono clip built by chained Synth calls, and hands
 * the clips out as one SoundList. Register calls Build, which fills a shared clip array once,
 * either through SynthesizeAll and the content cache or through DeferAll, which only measures.
 * Both routes put the named sounds first and the number calls after them, and IdAt, SynthesizeAt
 * and the cached index depend on that order. Recipes run in two modes: while the thread's
 * measuring flag is set, S gives them a synth that only measures, so length and rate must not
 * differ between the modes.
 */
using System.Globalization;
using Engine;

/// <summary>
/// Every sound effect of the game, synthesized at start-up (without a sound device, when first read), and the "SoundList" resource that names them.
/// The 75 number calls are spoken by espeak-ng where the machine has it (see <see cref="VoiceCalls"/>).
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Five columns of 15. NumberCallRecipe's column notes and divisions by 15 rest on this, so it
    /// can't be changed alone.
    /// </summary>
    public const int NumberCount = 75;
    /// <summary>
    /// Rate for sounds with bright content. The lower rate below halves the samples of the longer
    /// or duller ones, such as wind, engines, surf and number calls.
    /// </summary>
    private const int Hi = 44100;
    private const int Lo = 22050;

    /// <summary>Every named sound the game plays, number calls aside. The first one also marks scene switches.</summary>
    public static readonly IReadOnlyList<string> SoundIds =
    [
        "button", "dialog", "number_select", "number_fail", "alarm", "tick", "start",
        "bingo", "bingo_fail", "bingo_ready", "bingo_end", "super_bingo",
        "fire_1", "fire_2", "fire_3", "fire_4",
        "correct", "bonus_ok", "bonus_negative", "wrong_ball", "hammer_time",
        "wind", "car_end", "bonus_close", "bonus_2", "bonus_3", "bonus_5", "bonus_6", "car_start", "clock_ticking",
        "wheel_tick", "column_fail", "select_ok", "anchor", "water_splash",
        "cardopen", "cardplace", "piano1", "piano2", "piano4", "piano5", "fanfar",
        "typewriter", "bling", "reward2",
        "bird1", "bird2", "bird3", "bird4", "bird5", "bird6", "bird7", "bird8", "bird9", "waves", "notify",
    ];

    /// <summary>
    /// Serves as list key, clip name and cache key, so it is formatted without regard to the
    /// machine's language. The number is not clamped here; callers that need 1 to 75 clamp it
    /// first.
    /// </summary>
    public static string NumberId(int number) => "number_" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a caller says for a ball: its column letter and its number, "B 12".</summary>
    public static string NumberCallText(int number) =>
        "BINGO"[Math.Clamp((number - 1) / 15, 0, 4)] + " " + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Synthesizes every sound and registers the list under "SoundList"; spoken calls replace the tones as they become ready.</summary>
    public static SoundList Register(bool spokenNumbers = true)
    {
        var list = Build();
        // The factory returns the list captured here, the same object that goes to
        // VoiceCalls.Start, so calls replaced in it later are seen by whoever loads the resource.
        Resources.Register(SoundList.ResourcePath, () => list);
        if (spokenNumbers) VoiceCalls.Start(list);
        return list;
    }

    /// <summary>
    /// The full list with synthesized number calls, not registered anywhere. Where no sound device plays them
    /// (a headless round or replay) each clip is measured now and made on its first real play.
    /// </summary>
    public static SoundList Build()
    {
        // The route is chosen on the first call only; later calls reuse the array even if the
        // audio backend has changed since. The SoundList itself is new on each call, so changing
        // entries in one list leaves the others as they were.
        var clips = synthesized ??= AudioSystem.Backend == null ? DeferAll() : SynthesizeAll();
        var list = new SoundList { name = SoundList.ResourcePath };
        for (var i = 0; i < SoundIds.Count; i++) list.Add(SoundIds[i], clips[i]);
        // Ball n sits at SoundIds.Count + n - 1. With the present 56 names, ball 1 is clip 56 and
        // ball 75 is clip 130.
        for (var n = 1; n <= NumberCount; n++) list.Add(NumberId(n), clips[SoundIds.Count + n - 1]);
        return list;
    }

    // The clips never change, so later registrations (a new host, a test) reuse the first ones.
    private static AudioClip[]? synthesized;

    private const string IndexKey = "sounds";

    /// <summary>
    /// The prefix keeps a clip's entry apart from the index, whose key is plain "sounds".
    /// </summary>
    private static string ClipKey(string id) => "sound:" + id;

    /// <summary>
    /// Inverse of the layout used in Build: positions below SoundIds.Count are names, the rest are
    /// balls counted from 1.
    /// </summary>
    private static string IdAt(int i) => i < SoundIds.Count ? SoundIds[i] : NumberId(i - SoundIds.Count + 1);

    /// <summary>
    /// The null-forgiving mark relies on each entry of SoundIds having a case in Recipe. A name
    /// added to the list without a recipe would put a null clip into the array.
    /// </summary>
    private static AudioClip SynthesizeAt(int i) => i < SoundIds.Count ? Synthesize(SoundIds[i])! : SynthesizeNumberCall(i - SoundIds.Count + 1);

    /// <summary>
    /// The clips, each kept in the content cache as an entry of its own under an index of them all. A run of
    /// this build that finds the index gets clips that read their entry when first played (a damaged or missing
    /// one is synthesized again then); anything else synthesizes them all and keeps them for the next start.
    /// </summary>
    internal static AudioClip[] SynthesizeAll()
    {
        var count = SoundIds.Count + NumberCount;
        var version = ContentCache.VersionOf(typeof(SoundBank));
        // Two conditions have to hold: the index can be read for this version, and its names match
        // the current order. Deferred answers null on a mismatch, and the code falls through to
        // making everything anew.
        if (ContentCache.Read(IndexKey, version, payload => ClipPack.ReadIndex(payload, count)) is { } index && Deferred(index, version) is { } kept)
            return kept;
        var clips = new AudioClip[count];
        // each clip has its own noise seed, so building them side by side gives the same result
        Parallel.For(0, clips.Length, i => clips[i] = SynthesizeAt(i));
        // Without a cache folder there is nothing to keep, so the finished clips are returned
        // directly.
        if (ContentCache.Folder == null) return clips;
        Parallel.For(0, clips.Length, i => Keep(clips[i], version));
        // written last: an index means its clips were written before it
        ContentCache.Write(IndexKey, version, ClipPack.IndexLength(clips), file => ClipPack.WriteIndex(file, clips));
        return clips;
    }

    private static AudioClip[] DeferAll()
    {
        var clips = new AudioClip[SoundIds.Count + NumberCount];
        // Fills the same positions as SynthesizeAt, so Build can read either array alike. Only
        // lengths and rates are worked out here; the samples wait for the first read.
        for (var i = 0; i < SoundIds.Count; i++) clips[i] = Defer(SoundIds[i])!;
        for (var n = 1; n <= NumberCount; n++) clips[SoundIds.Count + n - 1] = DeferNumberCall(n);
        return clips;
    }

    /// <summary>The clip of a named sound at its length, made when its samples are first read; null for a name that is not a sound.</summary>
    public static AudioClip? Defer(string id)
    {
        // Runs the recipe in measuring mode to learn length and rate. An unknown name makes Recipe
        // return null, which ends the method here.
        if (Measure(() => Recipe(id)) is not { } size) return null;
        // The lambda runs later, outside Measure, so Synthesize then gets a real synth. Its sample
        // count must equal the length given here, which holds because both come from the same
        // recipe.
        return AudioClip.CreateDeferred(id, size.Length, 1, size.Rate, () => Synthesize(id)!.samples);
    }

    public static AudioClip DeferNumberCall(int number)
    {
        // The recipe clamps the number itself, so 0 is measured as ball 1 and 80 as ball 75. The
        // clip name is clamped the same way and so agrees with the sound.
        var size = Measure(() => NumberCallRecipe(number))!;
        return AudioClip.CreateDeferred(NumberId(Math.Clamp(number, 1, NumberCount)), size.Length, 1, size.Rate, () => SynthesizeNumberCall(number).samples);
    }

    // while set, the recipes build synths that only measure (per thread, so clips made side by side are not touched)
    [ThreadStatic] private static bool measuring;

    private static Synth? Measure(Func<Synth?> recipe)
    {
        measuring = true;
        // The finally block matters: if a recipe threw with the flag still set, later clips made
        // on this thread would only be measured and have no samples.
        try { return recipe(); }
        finally { measuring = false; }
    }

    private static AudioClip[]? Deferred((string name, int channels, int frequency, int length)[] index, string version)
    {
        var clips = new AudioClip[index.Length];
        for (var i = 0; i < index.Length; i++)
        {
            var (name, channels, frequency, length) = index[i];
            // An index written for another set or order of names is rejected as a whole, since
            // clips are found by position.
            if (name != IdAt(i)) return null;
            // A for loop has one variable shared by all its lambdas. Without this copy they would
            // run with i at its final value, past the end of the index.
            var at = i;
            clips[i] = AudioClip.CreateDeferred(name, length, channels, frequency, () => LoadKept(at, index[at], version));
        }
        return clips;
    }

    private static float[] LoadKept(int i, (string name, int channels, int frequency, int length) listed, string version)
    {
        var id = IdAt(i);
        // Accepts the entry only if it holds exactly one clip with the expected name, and
        // channels, rate and length equal to those in the index. The deferred clip was already
        // created with those sizes, so other samples would not fit it.
        if (ContentCache.Read(ClipKey(id), version, payload => ClipPack.Read(payload, 1)) is [var kept] && kept.name == id
            && (kept.channels, kept.frequency, kept.sampleCount) == (listed.channels, listed.frequency, listed.length)) return kept.samples;
        Debug.Log("SoundBank - the kept " + id + " is missing or damaged; synthesizing it again");
        var made = SynthesizeAt(i);
        // Written back under the same key, so the next start finds the entry again. The index
        // needs no update.
        Keep(made, version);
        return made.samples;
    }

    /// <summary>
    /// The length and the content are both taken from the same single clip; they have to agree,
    /// because the length is passed before the writer runs.
    /// </summary>
    private static void Keep(AudioClip clip, string version) =>
        ContentCache.Write(ClipKey(clip.name), version, ClipPack.Length([clip]), file => ClipPack.Write(file, [clip]));

    /// <summary>The synthesized clip of a named sound, or null for a name that is not one of <see cref="SoundIds"/>.</summary>
    public static AudioClip? Synthesize(string id) => Recipe(id)?.ToClip(id);

    /// <summary>
    /// The one place where names become sounds. The synth methods change the synth and return it,
    /// which is why both chains and separate statements work. Filters come before Normalize, so the
    /// level is set on the filtered result.
    /// </summary>
    private static Synth? Recipe(string id)
    {
        // Derived from the name, so a sound gets the same noise on each run and in measuring mode.
        // Renaming a sound changes its noise as well.
        var seed = (uint)StableHash(id);
        Synth? s = id switch
        {
            "button" => Button(seed),
            "dialog" => Whoosh(seed, 0.42f, 450, 2800, 0.6f),
            "wind" => Wind(seed),
            "number_select" => S(0.9f, Hi, seed).Chime(0, Synth.Note(88), 0.6f, 0.22f).Chime(0.07f, Synth.Note(93), 0.7f, 0.3f).Normalize(0.7f),
            "number_fail" => Buzz(seed),
            "alarm" => Alarm(seed),
            "tick" => Tick(seed, 4500, 2600, 0.7f),
            "wheel_tick" => Tick(seed, 6500, 3900, 0.55f, 0.035f),
            "clock_ticking" => ClockTicking(seed),
            "start" => Start(seed),
            "bingo" => Bingo(seed),
            "super_bingo" => SuperBingo(seed),
            "bingo_fail" => BingoFail(seed),
            "bingo_ready" => Arpeggio(seed, [84, 88, 91], 0.06f, 0.65f, marimba: true, peak: 0.6f),
            "bingo_end" => BingoEnd(seed),
            "fire_1" => Firework(seed, 1.0f, 6, false),
            "fire_2" => Firework(seed, 1.25f, 14, false),
            "fire_3" => Firework(seed, 0.8f, 4, false),
            "fire_4" => Firework(seed, 1.1f, 10, true),
            "correct" => S(0.5f, Hi, seed).Tone(0, 0.3f, Synth.Note(83), 0.5f, SynthWave.Triangle, SynthEnvelope.Pluck(0.09f))
                .Tone(0.08f, 0.4f, Synth.Note(88), 0.6f, SynthWave.Triangle, SynthEnvelope.Pluck(0.16f)).LowPass(6000).Normalize(0.65f),
            "bonus_ok" => S(0.5f, Hi, seed).Tone(0, 0.075f, Synth.Note(83), 0.4f, SynthWave.Square, SynthEnvelope.Hold(0.002f, 0.01f))
                .Tone(0.075f, 0.42f, Synth.Note(88), 0.4f, SynthWave.Square, new SynthEnvelope(0.002f, 0.14f, 0, 0.05f)).LowPass(5000).Normalize(0.55f),
            "bonus_negative" => S(0.6f, Hi, seed).Tone(0, 0.2f, Synth.Note(76), 0.5f, SynthWave.Triangle, SynthEnvelope.Hold(0.005f, 0.03f))
                .Tone(0.2f, 0.38f, Synth.Note(69), 0.5f, SynthWave.Triangle, new SynthEnvelope(0.005f, 0.25f, 0, 0.1f), endFreq: Synth.Note(68.3f))
                .Tone(0.2f, 0.38f, Synth.Note(57), 0.2f, SynthWave.Square, new SynthEnvelope(0.005f, 0.2f, 0, 0.1f)).LowPass(2500).Normalize(0.6f),
            "wrong_ball" => WrongBall(seed),
            "hammer_time" => Hammer(seed),
            "car_start" => Engine(seed, 1.3f, 55, 170, rising: true),
            "car_end" => Engine(seed, 1.0f, 160, 48, rising: false),
            "bonus_close" => Whoosh(seed, 0.3f, 2600, 500, 0.45f, 0.75f).Chime(0.1f, Synth.Note(91), 0.35f, 0.12f).Chime(0.2f, Synth.Note(84), 0.35f, 0.18f).Normalize(0.6f),
            "bonus_2" => Zip(seed),
            "bonus_3" => Sparkle(seed),
            "bonus_5" => PowerUp(seed),
            "bonus_6" => TaDa(seed),
            "column_fail" => S(0.32f, Hi, seed).Tone(0, 0.11f, 300, 0.4f, SynthWave.Square, SynthEnvelope.Hold(0.003f, 0.02f)).Tone(0, 0.11f, 306, 0.3f, SynthWave.Saw, SynthEnvelope.Hold(0.003f, 0.02f))
                .Tone(0.15f, 0.15f, 240, 0.4f, SynthWave.Square, SynthEnvelope.Hold(0.003f, 0.04f)).Tone(0.15f, 0.15f, 245, 0.3f, SynthWave.Saw, SynthEnvelope.Hold(0.003f, 0.04f))
                .LowPass(2500).Normalize(0.55f),
            "select_ok" => S(0.6f, Hi, seed).Tone(0, 0.14f, Synth.Note(79), 0.5f, SynthWave.Triangle, SynthEnvelope.Pluck(0.06f))
                .Tone(0.09f, 0.34f, Synth.Note(86), 0.6f, SynthWave.Triangle, SynthEnvelope.Pluck(0.12f)).Chime(0.09f, Synth.Note(98), 0.15f, 0.1f).Normalize(0.6f),
            "anchor" => Anchor(seed),
            "water_splash" => Splash(seed),
            "cardopen" => S(0.36f, Hi, seed).Noise(0, 0.16f, 0.8f, new SynthEnvelope(0.05f, 0.05f, 0, 0.04f), SynthFilter.BandPass, 2500, 5200, 1.4f)
                .Noise(0.13f, 0.2f, 0.5f, new SynthEnvelope(0.04f, 0.06f, 0, 0.05f), SynthFilter.BandPass, 4200, 2400, 1.4f).Normalize(0.55f),
            "cardplace" => S(0.2f, Hi, seed).Noise(0, 0.12f, 1, SynthEnvelope.Pluck(0.025f), SynthFilter.LowPass, 1400, 500)
                .Tone(0, 0.12f, 170, 0.6f, SynthWave.Sine, SynthEnvelope.Pluck(0.035f), endFreq: 110).Normalize(0.6f),
            "piano1" => Chord(seed, [72, 76]),
            "piano2" => Chord(seed, [76, 79]),
            "piano4" => Chord(seed, [79, 84]),
            "piano5" => Chord(seed, [84, 88, 91]),
            "fanfar" => Fanfare(seed),
            "typewriter" => Typewriter(seed),
            "bling" => S(1.3f, Hi, seed).Chime(0, Synth.Note(100), 0.5f, 0.28f).Chime(0.05f, Synth.Note(105), 0.4f, 0.25f)
                .Tone(0, 0.5f, Synth.Note(112), 0.08f, SynthWave.Sine, SynthEnvelope.Pluck(0.12f), tremoloRate: 24, tremoloDepth: 0.8f).Echo(0.11f, 0.3f).Normalize(0.6f),
            "reward2" => Reward(seed),
            "bird1" or "bird2" or "bird3" or "bird4" or "bird5" or "bird6" or "bird7" or "bird8" or "bird9" => Bird(id[^1] - '0'),
            "waves" => Waves(seed),
            "notify" => S(1.0f, Hi, seed).Chime(0, Synth.Note(88), 0.6f, 0.16f, 0.8f).Chime(0.17f, Synth.Note(84), 0.6f, 0.22f, 0.83f).Normalize(0.6f),
            _ => null,
        };
        return s;
    }

    /// <summary>
    /// The stand-in call for a ball: a short two-tone motif, the first pitch for the column and the
    /// second for the place in the column, so each of the 75 calls sounds different.
    /// </summary>
    public static AudioClip SynthesizeNumberCall(int number) => NumberCallRecipe(number).ToClip(NumberId(Math.Clamp(number, 1, NumberCount)));

    private static Synth NumberCallRecipe(int number)
    {
        // Clamping first keeps the two table lookups below in range for any input.
        number = Math.Clamp(number, 1, NumberCount);
        // For ball 23, column is 22 / 15 = 1 and place is 22 % 15 = 7.
        var column = (number - 1) / 15;
        var place = (number - 1) % 15;
        ReadOnlySpan<int> columnNotes = [60, 62, 64, 67, 69];
        ReadOnlySpan<int> pentatonic = [0, 2, 4, 7, 9];
        // Five scale notes per octave over three octaves. Ball 23 has place 7, so 72 + 12 + 4 =
        // 88, after a first note of 62. The highest is place 14, 72 + 24 + 9 = 105.
        var second = 72 + 12 * (place / 5) + pentatonic[place % 5];
        var s = S(0.62f, Lo, (uint)(1000 + number));
        s.Marimba(0, Synth.Note(columnNotes[column]), 0.8f, 0.12f)
            .Tone(0, 0.15f, Synth.Note(columnNotes[column] + 12), 0.25f, SynthWave.Triangle, SynthEnvelope.Pluck(0.05f))
            .Chime(0.17f, Synth.Note(second), 0.7f, 0.16f, 0.45f);
        return s.Normalize(0.7f);
    }

    // ---- recipes

    private static Synth S(float seconds, int rate, uint seed) => measuring ? Synth.MeasureOnly(seconds, rate, seed) : new(seconds, rate, seed);

    /// <summary>
    /// A 12 ms noise click over a tone falling from 1400 to 900 Hz; together they last 50 ms,
    /// inside a 70 ms clip.
    /// </summary>
    private static Synth Button(uint seed) =>
        S(0.07f, Hi, seed)
            .Noise(0, 0.012f, 0.5f, new SynthEnvelope(0.0005f, 0.003f, 0, 0.002f), SynthFilter.BandPass, 3500, 2500, 1.2f)
            .Tone(0, 0.05f, 1400, 0.6f, SynthWave.Sine, new SynthEnvelope(0.001f, 0.012f, 0, 0.005f), endFreq: 900)
            .Normalize(0.5f);

    /// <summary>
    /// Two noise bands sweep together, the second higher and quieter: "dialog" moves 450 to 2800 Hz
    /// and 810 to 4200 Hz. A total above length leaves room after the sweep; "bonus_close" sweeps
    /// for 0.3 s in a 0.75 s clip so its chimes can ring.
    /// </summary>
    private static Synth Whoosh(uint seed, float length, float from, float to, float peak, float total = 0) =>
        S(MathF.Max(length, total), Hi, seed)
            .Noise(0, length, 1, new SynthEnvelope(length * 0.35f, length * 0.25f, 0, length * 0.3f), SynthFilter.BandPass, from, to, 1.6f)
            .Noise(0, length, 0.4f, new SynthEnvelope(length * 0.45f, length * 0.2f, 0, length * 0.3f), SynthFilter.BandPass, from * 1.8f, to * 1.5f, 2.5f)
            .Normalize(peak);

    private static Synth Wind(uint seed)
    {
        const float length = 1.7f;
        // The second, higher layer enters 0.2 s late and is shortened by the same amount, so both
        // end with the clip.
        return S(length, Lo, seed)
            .Noise(0, length, 1, new SynthEnvelope(0.6f, 0.5f, 0, 0.5f), SynthFilter.BandPass, 280, 1500, 2.2f)
            .Noise(0.2f, length - 0.2f, 0.5f, new SynthEnvelope(0.5f, 0.6f, 0, 0.4f), SynthFilter.BandPass, 900, 2600, 3f)
            .Normalize(0.55f);
    }

    /// <summary>
    /// Two waves a few hertz apart beat against each other, 147 - 140 = 7 times a second at first
    /// and 118 - 112 = 6 at the end, which makes the sound rough.
    /// </summary>
    private static Synth Buzz(uint seed) =>
        S(0.42f, Hi, seed)
            .Tone(0, 0.4f, 140, 0.5f, SynthWave.Square, new SynthEnvelope(0.004f, 0.3f, 0.6f, 0.05f), endFreq: 112)
            .Tone(0, 0.4f, 147, 0.4f, SynthWave.Saw, new SynthEnvelope(0.004f, 0.3f, 0.6f, 0.05f), endFreq: 118)
            .LowPass(1800).Normalize(0.6f);

    private static Synth Alarm(uint seed)
    {
        var s = S(0.36f, Hi, seed);
        // Two beeps of 0.09 s, the second starting at 0.15 s. The triangle at 1046 Hz lies an
        // octave below the square and gives it body.
        for (var i = 0; i < 2; i++)
        {
            s.Tone(i * 0.15f, 0.09f, 2093, 0.45f, SynthWave.Square, SynthEnvelope.Hold(0.002f, 0.01f));
            s.Tone(i * 0.15f, 0.09f, 1046, 0.25f, SynthWave.Triangle, SynthEnvelope.Hold(0.002f, 0.01f));
        }
        return s.LowPass(6000).Normalize(0.55f);
    }

    /// <summary>
    /// The tone is tied to the clip length: 0.7 of it, so 42 ms for "tick" and about 25 ms for the
    /// shorter "wheel_tick". The click stays at 12 ms, so length should stay above that.
    /// </summary>
    private static Synth Tick(uint seed, float click, float tone, float peak, float length = 0.06f) =>
        S(length, Hi, seed)
            .Noise(0, 0.012f, 0.7f, new SynthEnvelope(0.0003f, 0.003f, 0, 0.002f), SynthFilter.BandPass, click, 0, 3f)
            .Tone(0, length * 0.7f, tone, 0.5f, SynthWave.Sine, new SynthEnvelope(0.0005f, 0.008f, 0, 0.004f))
            .Normalize(peak);

    private static Synth ClockTicking(uint seed)
    {
        var s = S(2.0f, Lo, seed);
        // Ticks at 0, 0.5, 1 and 1.5 s, high and low in turn. The clip is exactly 2 s, so a repeat
        // falls on the beat with the high tick next.
        for (var i = 0; i < 4; i++)
        {
            var high = i % 2 == 0;
            s.Noise(i * 0.5f, 0.012f, 0.7f, new SynthEnvelope(0.0003f, 0.003f, 0, 0.002f), SynthFilter.BandPass, high ? 4200 : 2800, 0, 3f);
            s.Tone(i * 0.5f, 0.05f, high ? 2400 : 1600, 0.5f, SynthWave.Sine, new SynthEnvelope(0.0005f, 0.009f, 0, 0.004f));
        }
        return s.Normalize(0.6f);
    }

    private static Synth Start(uint seed)
    {
        var s = S(1.15f, Hi, seed);
        // Three equal beeps at 0, 0.25 and 0.5 s; the long one at 0.75 s keeps the beat and is an
        // octave higher (93 against 81).
        for (var i = 0; i < 3; i++)
            s.Tone(i * 0.25f, 0.12f, Synth.Note(81), 0.45f, SynthWave.Square, SynthEnvelope.Hold(0.003f, 0.02f));
        s.Tone(0.75f, 0.38f, Synth.Note(93), 0.45f, SynthWave.Square, new SynthEnvelope(0.003f, 0.3f, 0.5f, 0.08f));
        s.Tone(0.75f, 0.38f, Synth.Note(81), 0.25f, SynthWave.Triangle, new SynthEnvelope(0.003f, 0.3f, 0.5f, 0.08f));
        return s.LowPass(5500).Normalize(0.6f);
    }

    private static Synth Bingo(uint seed)
    {
        var s = S(1.55f, Hi, seed);
        // Three rising notes 0.12 s apart; the chord follows on the same beat at 0.36 s.
        s.Brass(0, 0.1f, Synth.Note(67), 0.6f).Brass(0.12f, 0.1f, Synth.Note(72), 0.6f).Brass(0.24f, 0.1f, Synth.Note(76), 0.6f);
        // The top note, 84, is played louder than the other three so it stands out as the melody.
        foreach (var n in (ReadOnlySpan<int>)[72, 76, 79, 84]) s.Brass(0.36f, 1.15f, Synth.Note(n), n == 84 ? 0.6f : 0.4f, 0.15f);
        s.Chime(0.36f, Synth.Note(96), 0.2f, 0.3f, 1.15f);
        // Drive changes the level, so Normalize has to follow it.
        return s.LowPass(3600).Drive(1.3f).Normalize(0.75f);
    }

    private static Synth SuperBingo(uint seed)
    {
        var s = S(1.9f, Hi, seed);
        ReadOnlySpan<int> notes = [72, 76, 79, 84, 88, 91, 96];
        // Seven chimes 0.07 s apart, the last at 0.42 s, just before the chord at 0.52 s.
        for (var i = 0; i < notes.Length; i++) s.Chime(i * 0.07f, Synth.Note(notes[i]), 0.5f, 0.25f, 0.7f);
        foreach (var n in (ReadOnlySpan<int>)[84, 88, 91, 96]) s.Chime(0.52f, Synth.Note(n), 0.35f, 0.45f, 1.35f);
        foreach (var n in (ReadOnlySpan<int>)[60, 64, 67]) s.Brass(0.52f, 1.2f, Synth.Note(n), 0.18f);
        return s.Echo(0.12f, 0.3f).Normalize(0.75f);
    }

    private static Synth BingoFail(uint seed)
    {
        var s = S(1.1f, Hi, seed);
        ReadOnlySpan<int> notes = [67, 66, 65];
        // The notes are lowered an octave to 55, 54 and 53. The long 52 after them keeps both the
        // semitone steps and the 0.24 s spacing, since 3 * 0.24 = 0.72.
        for (var i = 0; i < notes.Length; i++) s.Brass(i * 0.24f, 0.22f, Synth.Note(notes[i] - 12), 0.6f, 0.05f);
        s.Brass(0.72f, 0.38f, Synth.Note(52), 0.6f, 0.35f);
        return s.LowPass(1400).Normalize(0.6f);
    }

    /// <summary>
    /// Starts the notes step seconds apart and doesn't lengthen the clip for them, so length must
    /// cover the last start and its ring. For "bingo_ready" the starts are 0, 0.06 and 0.12 s in
    /// 0.65 s.
    /// </summary>
    private static Synth Arpeggio(uint seed, int[] notes, float step, float length, bool marimba, float peak)
    {
        var s = S(length, Hi, seed);
        for (var i = 0; i < notes.Length; i++)
        {
            if (marimba) s.Marimba(i * step, Synth.Note(notes[i]), 0.6f, 0.12f);
            else s.Chime(i * step, Synth.Note(notes[i]), 0.6f, 0.2f);
        }
        return s.Normalize(peak);
    }

    private static Synth BingoEnd(uint seed)
    {
        var s = S(1.3f, Hi, seed);
        // A falling run, 79, 76, 72, that leads into a chord built on the same 72 at 0.32 s.
        s.Marimba(0, Synth.Note(79), 0.6f, 0.15f).Marimba(0.1f, Synth.Note(76), 0.6f, 0.15f).Marimba(0.2f, Synth.Note(72), 0.6f, 0.15f);
        foreach (var n in (ReadOnlySpan<int>)[72, 76, 79, 84]) s.Chime(0.32f, Synth.Note(n), 0.35f, 0.35f, 0.95f);
        return s.Normalize(0.7f);
    }

    private static Synth Firework(uint seed, float pitch, int crackles, bool whistle)
    {
        // The whistle needs 0.3 s before the bang, and the clip grows by just that, so the bang
        // and crackles have equal room in both variants.
        var s = S(whistle ? 1.3f : 1.0f, Lo, seed);
        var at = 0f;
        if (whistle)
        {
            // Lasts 0.32 s while the bang starts at 0.3 s, so the two overlap a little and leave
            // no gap.
            s.Tone(0, 0.32f, 900, 0.25f, SynthWave.Sine, new SynthEnvelope(0.05f, 0, 1, 0.03f), endFreq: 2600, vibratoRate: 30, vibratoDepth: 0.3f);
            at = 0.3f;
        }
        s.Noise(at, 0.06f, 1, new SynthEnvelope(0.0005f, 0.02f, 0, 0.01f), SynthFilter.LowPass, 7000, 1500);
        s.Tone(at, 0.5f, 110 * pitch, 0.9f, SynthWave.Sine, new SynthEnvelope(0.001f, 0.14f, 0, 0.05f), endFreq: 38 * pitch);
        s.Noise(at, 0.7f, 0.55f, new SynthEnvelope(0.002f, 0.22f, 0, 0.1f), SynthFilter.LowPass, 2600 * pitch, 260);
        for (var i = 0; i < crackles; i++)
        {
            // Random times come from the synth's own seeded generator, so a given firework repeats
            // exactly. The latest crackle starts 0.65 s after the bang and lasts 20 ms, well
            // inside the clip.
            var t = at + s.Range(0.15f, 0.65f);
            s.Noise(t, 0.02f, s.Range(0.15f, 0.4f), SynthEnvelope.Pluck(0.004f), SynthFilter.BandPass, s.Range(2500, 6000), 0, 1.5f);
        }
        return s.Normalize(0.8f);
    }

    private static Synth WrongBall(uint seed) =>
        S(0.5f, Hi, seed)
            .Tone(0, 0.16f, 220, 0.5f, SynthWave.Square, new SynthEnvelope(0.003f, 0.1f, 0.4f, 0.03f), endFreq: 185)
            .Tone(0.18f, 0.3f, 165, 0.5f, SynthWave.Square, new SynthEnvelope(0.003f, 0.15f, 0.3f, 0.08f), endFreq: 128)
            .Noise(0, 0.05f, 0.4f, SynthEnvelope.Pluck(0.015f), SynthFilter.LowPass, 700)
            .Noise(0.18f, 0.05f, 0.4f, SynthEnvelope.Pluck(0.015f), SynthFilter.LowPass, 600)
            .LowPass(1300).Normalize(0.65f);

    /// <summary>
    /// The partials aren't whole multiples of the lowest (1187 / 523 is about 2.27), which gives
    /// the ring of struck metal. Higher ones die sooner: the decay goes from 0.35 s for the first
    /// to about 0.10 s for the fifth. partials and levels must have the same length.
    /// </summary>
    private static Synth Hammer(uint seed)
    {
        var s = S(0.75f, Hi, seed);
        ReadOnlySpan<float> partials = [523, 1187, 1834, 2690, 3410];
        ReadOnlySpan<float> levels = [1, 0.7f, 0.5f, 0.35f, 0.25f];
        for (var i = 0; i < partials.Length; i++)
            s.Tone(0, 0.7f, partials[i], 0.3f * levels[i], SynthWave.Sine, SynthEnvelope.Pluck(0.35f / (1 + i * 0.6f)));
        s.Noise(0, 0.03f, 0.8f, SynthEnvelope.Pluck(0.008f), SynthFilter.BandPass, 2500, 0, 1f);
        s.Tone(0, 0.16f, 95, 0.7f, SynthWave.Sine, SynthEnvelope.Pluck(0.05f), endFreq: 50);
        return s.Normalize(0.7f);
    }

    // A motor: a saw and a square an octave down, dipping at the firing rate, behind a low-pass.
    private static Synth Engine(uint seed, float length, float from, float to, bool rising)
    {
        var s = S(length, Lo, seed);
        var env = rising ? new SynthEnvelope(0.15f, 0, 1, 0.2f) : new SynthEnvelope(0.01f, length * 0.6f, 0.2f, 0.25f);
        // A quarter of the sum is half the average pitch: for "car_start" (55 + 170) / 4 = 56.25
        // dips a second. The rate stays fixed while the pitch slides, and both waves share it so
        // they dip together.
        var fire = (from + to) * 0.25f;
        s.Tone(0, length, from, 0.5f, SynthWave.Saw, env, endFreq: to, tremoloRate: fire, tremoloDepth: 0.6f);
        s.Tone(0, length, from * 0.5f, 0.4f, SynthWave.Square, env, endFreq: to * 0.5f, tremoloRate: fire, tremoloDepth: 0.6f);
        s.Noise(0, length, 0.12f, env, SynthFilter.LowPass, 900);
        return s.LowPass(1100).Normalize(0.6f);
    }

    /// <summary>
    /// The slide up ends at 0.28 s and the landing note starts at 0.26 s, so they overlap by 20 ms.
    /// </summary>
    private static Synth Zip(uint seed) =>
        S(0.9f, Hi, seed)
            .Tone(0, 0.28f, 380, 0.5f, SynthWave.Sine, new SynthEnvelope(0.01f, 0, 1, 0.03f), endFreq: 1700, vibratoRate: 14, vibratoDepth: 1f)
            .Tone(0.26f, 0.42f, Synth.Note(88), 0.5f, SynthWave.Triangle, SynthEnvelope.Pluck(0.12f), vibratoRate: 7, vibratoDepth: 0.2f)
            .Chime(0.26f, Synth.Note(95), 0.2f, 0.12f)
            .Normalize(0.6f);

    private static Synth Sparkle(uint seed)
    {
        var s = S(1.0f, Hi, seed);
        ReadOnlySpan<int> scale = [0, 2, 4, 7, 9];
        for (var i = 0; i < 9; i++)
        {
            // The limit of 4.99 keeps the cast index within 0 to 4, the five entries of scale. The
            // first five notes stay in the lower octave and the last four go one higher, so the
            // run climbs although each note is random.
            var note = 84 + 12 * (i / 5) + scale[(int)s.Range(0, 4.99f)];
            s.Chime(i * 0.055f, Synth.Note(note), s.Range(0.25f, 0.45f), 0.12f, 0.4f);
        }
        return s.Echo(0.09f, 0.3f).Normalize(0.6f);
    }

    private static Synth PowerUp(uint seed)
    {
        var s = S(0.95f, Hi, seed);
        ReadOnlySpan<int> notes = [60, 67, 72, 79, 84];
        // Five notes 0.06 s apart; the held one starts at 5 * 0.06 = 0.3 s, where a sixth would
        // fall. Each lasts 0.1 s and so overlaps the next.
        for (var i = 0; i < notes.Length; i++)
            s.Tone(i * 0.06f, 0.1f, Synth.Note(notes[i]), 0.35f, SynthWave.Square, SynthEnvelope.Hold(0.002f, 0.02f));
        s.Tone(0.3f, 0.6f, Synth.Note(84), 0.35f, SynthWave.Square, new SynthEnvelope(0.003f, 0.25f, 0.3f, 0.15f), vibratoRate: 9, vibratoDepth: 0.25f);
        s.Tone(0.3f, 0.6f, Synth.Note(91), 0.25f, SynthWave.Triangle, new SynthEnvelope(0.003f, 0.25f, 0.3f, 0.15f));
        return s.LowPass(5000).Normalize(0.6f);
    }

    private static Synth TaDa(uint seed)
    {
        var s = S(0.95f, Hi, seed);
        // A 0.14 s chord, then a second one held from 0.17 s. The short gap between them makes two
        // separate hits.
        foreach (var n in (ReadOnlySpan<int>)[65, 69, 72]) s.Brass(0, 0.14f, Synth.Note(n), 0.35f);
        foreach (var n in (ReadOnlySpan<int>)[67, 72, 76]) s.Brass(0.17f, 0.75f, Synth.Note(n), 0.35f, 0.12f);
        s.Chime(0.17f, Synth.Note(88), 0.25f, 0.25f, 0.75f);
        return s.LowPass(3800).Normalize(0.65f);
    }

    private static Synth Anchor(uint seed)
    {
        var s = S(1.15f, Lo, seed);
        ReadOnlySpan<float> partials = [95, 233, 410, 655, 980];
        for (var i = 0; i < partials.Length; i++)
            s.Tone(0, 1.1f, partials[i], 0.35f / (1 + i * 0.5f), SynthWave.Sine, SynthEnvelope.Pluck(0.45f / (1 + i * 0.4f)));
        s.Noise(0, 0.08f, 0.8f, SynthEnvelope.Pluck(0.02f), SynthFilter.LowPass, 1200, 300);
        for (var i = 0; i < 7; i++)
        {
            // The jitter of up to 0.03 s is less than the 0.06 s spacing, so the rattles keep
            // their order but don't sound mechanical.
            var t = 0.05f + i * 0.06f + s.Range(0, 0.03f);
            var f = s.Range(2200, 3600);
            s.Tone(t, 0.12f, f, 0.12f, SynthWave.Sine, SynthEnvelope.Pluck(0.025f));
            // Second partial of the same rattle at 1.47 times its pitch, half as loud and shorter,
            // so the clink sounds metallic and not like a pure tone.
            s.Tone(t, 0.12f, f * 1.47f, 0.06f, SynthWave.Sine, SynthEnvelope.Pluck(0.015f));
        }
        return s.Normalize(0.7f);
    }

    private static Synth Splash(uint seed)
    {
        var s = S(1.1f, Lo, seed);
        s.Noise(0, 0.7f, 1, new SynthEnvelope(0.004f, 0.18f, 0, 0.15f), SynthFilter.BandPass, 2600, 600, 0.8f);
        s.Noise(0, 0.25f, 0.6f, SynthEnvelope.Pluck(0.06f), SynthFilter.LowPass, 450);
        for (var i = 0; i < 11; i++)
        {
            // Drops start anywhere between 0.08 and 0.95 s. Each lasts 40 ms, so the last one ends
            // before the 1.1 s clip does.
            var t = s.Range(0.08f, 0.95f);
            var f = s.Range(600, 1100);
            // The pitch rises to 2.4 times its start, for example from 600 to 1440 Hz, as a bubble
            // does.
            s.Tone(t, 0.04f, f, s.Range(0.1f, 0.25f), SynthWave.Sine, SynthEnvelope.Pluck(0.012f), endFreq: f * 2.4f);
        }
        return s.Normalize(0.7f);
    }

    private static Synth Chord(uint seed, int[] notes)
    {
        var s = S(1.7f, Hi, seed);
        // The notes start together, and their 1.65 s leave a short rest before the clip ends at
        // 1.7 s.
        foreach (var n in notes) s.Piano(0, Synth.Note(n), 0.5f, 0.7f, 1.65f);
        return s.Normalize(0.65f);
    }

    private static Synth Fanfare(uint seed)
    {
        var s = S(1.45f, Hi, seed);
        // The same note twice, 0.13 s apart but 0.11 s long; the 20 ms gap makes it heard as two.
        s.Brass(0, 0.11f, Synth.Note(72), 0.5f).Brass(0.13f, 0.11f, Synth.Note(72), 0.5f);
        foreach (var n in (ReadOnlySpan<int>)[67, 76, 79]) s.Brass(0.26f, 1.15f, Synth.Note(n), 0.4f, 0.18f);
        s.Brass(0.26f, 1.15f, Synth.Note(55), 0.3f);
        return s.LowPass(3200).Drive(1.2f).Normalize(0.7f);
    }

    /// <summary>
    /// The body thump and the high ring enter 4 and 6 ms after the click, so the strike comes
    /// first. The ring ends at 0.126 s, inside the 0.14 s clip.
    /// </summary>
    private static Synth Typewriter(uint seed) =>
        S(0.14f, Hi, seed)
            .Noise(0, 0.01f, 1, new SynthEnvelope(0.0003f, 0.003f, 0, 0.002f), SynthFilter.BandPass, 4000, 0, 2f)
            .Tone(0, 0.03f, 1800, 0.4f, SynthWave.Triangle, new SynthEnvelope(0.0005f, 0.006f, 0, 0.004f))
            .Tone(0.004f, 0.06f, 180, 0.45f, SynthWave.Sine, SynthEnvelope.Pluck(0.015f))
            .Tone(0.006f, 0.12f, 3200, 0.08f, SynthWave.Sine, SynthEnvelope.Pluck(0.035f))
            .Normalize(0.6f);

    private static Synth Reward(uint seed)
    {
        var s = S(1.3f, Hi, seed);
        ReadOnlySpan<int> notes = [84, 88, 91];
        // Three chimes lead up at 0, 0.09 and 0.18 s; the chord and a low marimba note join at 0.3
        // s.
        for (var i = 0; i < notes.Length; i++) s.Chime(i * 0.09f, Synth.Note(notes[i]), 0.5f, 0.18f, 0.5f);
        foreach (var n in (ReadOnlySpan<int>)[84, 91, 96]) s.Chime(0.3f, Synth.Note(n), 0.35f, 0.35f, 0.95f);
        s.Marimba(0.3f, Synth.Note(60), 0.4f, 0.3f);
        return s.Echo(0.15f, 0.25f).Normalize(0.65f);
    }

    // Each bird has its own call: a few chirps sweeping up or down, some with a trill.
    private static Synth Bird(int which)
    {
        // Seeded by the bird's number and not by its name. The number also sets the call: bird 4
        // has 2 + 4 chirps around 3400 Hz, bird 5 only two around 3750 Hz. Birds 3, 6 and 9 trill.
        var s = S(1.3f, Hi, (uint)(7919 * which));
        var chirps = 2 + which % 5;
        var baseFreq = 2000 + 350 * which;
        var trill = which % 3 == 0;
        var t = 0.02f;
        // Six long chirps with long pauses could take 1.44 s. Starting none after 1.1 s keeps them
        // inside the 1.3 s clip, as a chirp lasts 0.12 s at most.
        for (var i = 0; i < chirps && t < 1.1f; i++)
        {
            var length = s.Range(0.04f, 0.12f);
            var f = baseFreq * s.Range(0.85f, 1.2f);
            // Chirps rise and fall in turn, and whether the first one rises depends on the bird's
            // number. Either branch draws one random value, so the later draws stay in step.
            var sweep = (which + i) % 2 == 0 ? s.Range(1.2f, 1.8f) : s.Range(0.55f, 0.8f);
            s.Tone(t, length, f, 0.5f, SynthWave.Sine, new SynthEnvelope(0.006f, 0, 1, length * 0.4f), endFreq: f * sweep,
                vibratoRate: trill ? 28 : 0, vibratoDepth: trill ? 1.5f : 0);
            t += length + s.Range(0.03f, 0.12f);
        }
        return s.HighPass(1200).Normalize(0.5f);
    }

    // Surf that loops without a seam: two swells of four seconds over filtered noise, the tail crossfaded into the head.
    private static Synth Waves(uint seed)
    {
        const float length = 8f;
        var s = S(length, Lo, seed);
        // A measuring synth has an empty buffer, and its length and rate are already set. Going on
        // would index into that buffer and fail.
        if (s.Buffer.Length == 0) return s; // only measured: the loop below works on the samples themselves
        var n = s.Buffer.Length;
        var fade = Lo / 2;
        // Half a second more than the clip holds: the samples after n continue the noise past the
        // end and are blended into the beginning below.
        var raw = new float[n + fade];
        float low = 0, low2 = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            // Wraps at the clip length, so the extra tail has the same swell as the head it is
            // blended with.
            var t = (i % n) / (float)Lo;
            var swell = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t / 4f);
            // Squaring leaves the ends at 0 and 1 but lowers the middle (0.5 becomes 0.25), so the
            // waves peak briefly and stay calm longer.
            swell *= swell;
            var cutoff = 300 + 1700 * swell;
            // One-pole low-pass coefficient for the moving cutoff: about 0.08 at 300 Hz and 0.43
            // at 2000 Hz. Louder surf is brighter too.
            var a = 1 - MathF.Exp(-MathF.Tau * cutoff / Lo);
            low += a * (s.NextNoise() - low);
            // A second pass over the filtered value makes the cut steeper. Both states carry over
            // from sample to sample, so raw must be filled in order.
            low2 += a * (low - low2);
            raw[i] = low2 * (0.2f + 0.8f * swell);
        }
        for (var i = 0; i < n; i++) s.Buffer[i] = raw[i];
        for (var i = 0; i < fade; i++)
        {
            var x = i / (float)fade;
            // At i = 0 the result is raw[n], the sample that follows the clip's last one, raw[n -
            // 1], so a repeat joins smoothly. The square roots keep the loudness even, as the two
            // noises are unrelated: halfway, both count 0.71.
            s.Buffer[i] = raw[i] * MathF.Sqrt(x) + raw[n + i] * MathF.Sqrt(1 - x);
        }
        // Normalize would fade the end; scale by hand to keep the loop seamless
        var max = 0f;
        foreach (var v in s.Buffer) max = MathF.Max(max, MathF.Abs(v));
        // Brings the peak to 0.5. The test avoids dividing by zero for a silent buffer.
        if (max > 0) for (var i = 0; i < n; i++) s.Buffer[i] *= 0.5f / max;
        return s;
    }

    /// <summary>
    /// string.GetHashCode differs from one .NET process to the next, so seeds need a hash of their
    /// own. For "a" it gives 17 * 31 + 97 = 624. Long names overflow and wrap, and the mask clears
    /// the sign bit. Changing it changes the noise of the sounds seeded by name.
    /// </summary>
    private static int StableHash(string text)
    {
        var h = 17;
        foreach (var c in text) h = h * 31 + c;
        return h & 0x7fffffff;
    }
}
