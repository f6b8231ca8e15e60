/*
 * Checks the haptic feedback service by swapping its Android bridge for a fake that writes down
 * every vibration. The service is static and keeps its choice in PlayerPrefs, so the tests share
 * state: Install resets it, sets the bridge and creates the instance, and Uninstall puts the
 * desktop bridge back. A test then calls vibrate and compares the fake's list, or reads the log
 * lines gathered through Debug.MessageLogged. Preferences that should affect start-up have to be
 * written before Install.
 */
using Engine;
using Tavrin.Game.Utility;

namespace Game.Tests.UI;

/// <summary>An Android stand-in that records what the vibrator was asked to do.</summary>
public sealed class FakeAndroidBridge : IAndroidBridge
{
    /// <summary>
    /// Handed out by CallVibrationEffect as an opaque object and cast back in Vibrate, so duration
    /// and amplitude survive the trip through the service.
    /// </summary>
    public sealed record Effect(long Milliseconds, int Amplitude);

    /// <summary>
    /// The defaults describe a phone with a vibrator and amplitude control. The tests with level 24
    /// or 25 get the plain timed vibration instead.
    /// </summary>
    public int SdkInt = 30;
    public bool Amplitude = true;
    public bool HasVibrator = true;
    /// <summary>
    /// When set, GetCurrentActivity throws it, which makes the vibrator lookup fail as a broken
    /// Android call would.
    /// </summary>
    public Exception? ActivityError;
    /// <summary>
    /// When set, GetDefaultAmplitude throws it. The vibrator itself still works, so only the effect
    /// path is lost.
    /// </summary>
    public Exception? EffectClassError;
    /// <summary>Milliseconds and amplitude of each vibration; no amplitude for the plain timed one.</summary>
    public readonly List<(long ms, int? amplitude)> Vibrations = new();

    public object GetCurrentActivity() => ActivityError != null ? throw ActivityError : "activity";
    /// <summary>
    /// Null means the device has no such service, which is a different case from the exception
    /// thrown through ActivityError.
    /// </summary>
    public object? GetSystemService(object activity, string name) => HasVibrator && name == "vibrator" ? "vibrator" : null;
    public int GetSdkInt() => SdkInt;
    public int GetDefaultAmplitude() => EffectClassError != null ? throw EffectClassError : -1;
    /// <summary>
    /// The casts unbox, so the service must pass exactly a long and then an int; a boxed int in the
    /// first place would throw InvalidCastException. A function other than createOneShot yields
    /// null.
    /// </summary>
    public object? CallVibrationEffect(string function, object[] args) =>
        function == "createOneShot" ? new Effect((long)args[0], (int)args[1]) : null;
    public bool HasAmplitudeControl(object vibrator) => Amplitude;
    public void Vibrate(object vibrator, long milliseconds) => Vibrations.Add((milliseconds, null));
    public void Vibrate(object vibrator, object effect)
    {
        var e = (Effect)effect;
        Vibrations.Add((e.Milliseconds, e.Amplitude));
    }

    /// <summary>
    /// The order matters, because tests assert the positions 0, 1 and 2 as CurrentOptionIndex.
    /// </summary>
    public static readonly HapticOption[] GameOptions =
    [
        new("OFF", HapticFeedbackLevel.None),
        new("GAME ONLY", HapticFeedbackLevel.GameAll),
        new("GAME/MENU", HapticFeedbackLevel.All),
    ];

    /// <summary>A fresh haptic service on this bridge, with the game's option list.</summary>
    public FakeAndroidBridge Install(bool withOptions = true)
    {
        // The reset comes first so that an instance made for an earlier bridge is not reused with
        // this one.
        HapticFeedback.Reset();
        HapticFeedback.Bridge = this;
        if (withOptions) HapticFeedback.InitOptions(GameOptions);
        // Reading Instance makes sure that the service has been set up before the test goes on.
        // MissingVibrationEffect reads the log straight after Install and depends on this.
        _ = HapticFeedback.Instance;
        return this;
    }

    public static void Uninstall()
    {
        HapticFeedback.Reset();
        HapticFeedback.Bridge = new DesktopAndroidBridge();
    }
}

public sealed class HapticTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that the constructor added.
    /// </summary>
    private readonly Action<LogType, string> recorder;

    public HapticTests()
    {
        recorder = (_, line) => log.Add(line);
        Debug.MessageLogged += recorder;
    }

    public void Dispose()
    {
        // The event is static, so a recorder left attached would go on collecting lines from other
        // tests.
        Debug.MessageLogged -= recorder;
        FakeAndroidBridge.Uninstall();
        host.Dispose();
    }

    [Theory]
    [InlineData("GAME ONLY", HapticFeedbackLevel.Menu, false)]
    [InlineData("GAME ONLY", HapticFeedbackLevel.GameAll, true)]
    [InlineData("GAME/MENU", HapticFeedbackLevel.Menu, true)]
    [InlineData("GAME/MENU", HapticFeedbackLevel.GameAll, true)]
    [InlineData("OFF", HapticFeedbackLevel.GameAll, false)]
    public void ChosenOption_DecidesWhichLevelsVibrate(string option, HapticFeedbackLevel level, bool vibrates)
    {
        // The loop below steps until the named option is current. It ends because NextOption wraps
        // round, but a name that is not in GameOptions would loop forever.
        var bridge = new FakeAndroidBridge().Install();
        while (HapticFeedback.CurrOption.name != option) HapticFeedback.NextOption();
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, level);
        Assert.Equal(vibrates, bridge.Vibrations.Count == 1);
    }

    /// <summary>
    /// The expected time is a share of the force: 0.4 for LIGHT, 0.6 for MEDIUM and 0.8 for HEAVY.
    /// So LIGHT gives 36 ms at force 90 and 20 ms at force 50. Its amplitude of -1 equals what the
    /// fake returns as the default amplitude.
    /// </summary>
    [Theory]
    [InlineData(HapticFeedbackType.LIGHT, 90, 36, -1)]
    [InlineData(HapticFeedbackType.MEDIUM, 90, 54, 25)]
    [InlineData(HapticFeedbackType.HEAVY, 90, 72, 50)]
    [InlineData(HapticFeedbackType.LIGHT, 50, 20, -1)]
    public void Types_GiveDurationAndAmplitude(HapticFeedbackType type, int force, long ms, int amplitude)
    {
        var bridge = new FakeAndroidBridge().Install();
        // The rows with 90 leave the force out, which also pins 90 as the default force.
        if (force == 90) HapticFeedback.Instance.vibrate(type, HapticFeedbackLevel.GameAll);
        else HapticFeedback.Instance.vibrate(type, HapticFeedbackLevel.GameAll, force);
        Assert.Equal([(ms, (int?)amplitude)], bridge.Vibrations);
    }

    [Fact]
    public void Fail_NeverVibrates()
    {
        var bridge = new FakeAndroidBridge().Install();
        HapticFeedback.Instance.vibrate(HapticFeedbackType.FAIL, HapticFeedbackLevel.All);
        // Neither the widest level nor a large force may make FAIL vibrate.
        HapticFeedback.Instance.vibrate(HapticFeedbackType.FAIL, HapticFeedbackLevel.Menu, 1000);
        Assert.Empty(bridge.Vibrations);
    }

    /// <summary>
    /// One row has an old system with amplitude control, the other a newer system without it;
    /// either lack alone is enough to turn amplitude off.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(30, false)]
    public void OldAndroid_OrNoAmplitudeControl_UsesThePlainTimedVibration(int sdk, bool amplitude)
    {
        var bridge = new FakeAndroidBridge { SdkInt = sdk, Amplitude = amplitude }.Install();
        Assert.False(HapticFeedback.Instance.HasAmplitudeControl);
        HapticFeedback.Instance.vibrate(HapticFeedbackType.HEAVY, HapticFeedbackLevel.GameAll);
        // HEAVY at the default force gives 0.8 * 90 = 72 ms, the same length as with an effect;
        // only the amplitude is dropped.
        Assert.Equal([(72L, (int?)null)], bridge.Vibrations);
    }

    [Fact]
    public void AnAndroidCallThatFails_LogsTheReasonOnce_AndIsNoAbsence()
    {
        HapticFeedback.Reset();
        // Absences is static, so entries from earlier tests must go before the list can be
        // asserted empty.
        Absences.Clear();
        new FakeAndroidBridge { ActivityError = new InvalidOperationException("no activity yet") }.Install();
        // Install has already read Instance. This second read must not repeat the failing set-up,
        // since Assert.Single accepts exactly one such line.
        _ = HapticFeedback.Instance;
        Assert.Single(log, l => l == "HapticFeedback() - Vibrator failed for reason: no activity yet");
        Assert.Empty(Absences.All);
        Assert.False(HapticFeedback.IsSupported);
    }

    [Fact]
    public void NoVibrator_OnTheDesktop_IsAnExpectedAbsence_NotAFailure_AndStaysSilent()
    {
        HapticFeedback.Reset();
        Absences.Clear();
        // Set by hand because Install would put the fake in place.
        HapticFeedback.Bridge = new DesktopAndroidBridge();
        HapticFeedback.InitOptions(FakeAndroidBridge.GameOptions);
        var haptics = HapticFeedback.Instance;
        Assert.DoesNotContain(log, l => l.StartsWith("HapticFeedback() - Vibrator failed", StringComparison.Ordinal));
        Assert.Contains(Absences.All, a => a.StartsWith("vibrator", StringComparison.Ordinal));
        Absences.Clear();
        Assert.False(HapticFeedback.IsSupported);
        Assert.False(HapticFeedback.FeedbackEnabled);
        haptics.vibrate(HapticFeedbackType.HEAVY, HapticFeedbackLevel.All);

        // switching it on is remembered, but without a vibrator nothing is enabled
        PlayerPrefs.SetInt("haptic", 0);
        HapticFeedback.UseHapticFeedback = true;
        // The default of -1 tells a missing key apart from a stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt("haptic", -1));
        Assert.False(HapticFeedback.FeedbackEnabled);
        // The getter does not simply echo the preference: 1 is stored, yet it reads false.
        Assert.False(HapticFeedback.UseHapticFeedback);
        // nothing in the log: the absence is told with the others at start
        Assert.Empty(log);
    }

    [Fact]
    public void MissingVibrationEffect_LogsItsLine_AndStillVibratesPlainly()
    {
        var bridge = new FakeAndroidBridge { SdkInt = 24, EffectClassError = new InvalidOperationException("no class") }.Install();
        // The line is logged although level 24 would not use effects anyway, so the default
        // amplitude is asked for at set-up whatever the level.
        Assert.Equal(["HapticFeedback() - VibrationEffect failed for reason: no class"], log);
        // The failed query leaves 0, not the -1 that the fake would have returned.
        Assert.Equal(0, HapticFeedback.Instance.DefaultAmplitude);
        HapticFeedback.Instance.vibrate(HapticFeedbackType.LIGHT, HapticFeedbackLevel.Menu);
        Assert.Equal([(36L, (int?)null)], bridge.Vibrations);
    }

    [Fact]
    public void FirstRun_StartsOnGameAndMenu()
    {
        // Depends on no "hapticLevel" being stored yet; a value left by another test would select
        // a different option.
        new FakeAndroidBridge().Install();
        Assert.Equal(2, HapticFeedback.CurrentOptionIndex);
        Assert.Equal("GAME/MENU", HapticFeedback.CurrOption.name);
        Assert.True(HapticFeedback.UseHapticFeedback);
        Assert.True(HapticFeedback.FeedbackEnabled);
        Assert.Equal(HapticFeedbackLevel.All, HapticFeedback.ActiveLevel);
    }

    [Fact]
    public void NextOption_WrapsToTheFirst_AndStoresEachLevel()
    {
        new FakeAndroidBridge().Install();
        // From index 2 of three options the step wraps to 0. The next one reaches index 1, where
        // the stored number is 6, the level's value and not the index.
        HapticFeedback.NextOption();
        Assert.Equal(0, HapticFeedback.CurrentOptionIndex);
        Assert.Equal(0, PlayerPrefs.GetInt("hapticLevel", -1));
        HapticFeedback.NextOption();
        Assert.Equal(HapticFeedbackLevel.GameAll, HapticFeedback.ActiveLevel);
        Assert.Equal(6, PlayerPrefs.GetInt("hapticLevel", -1));
    }

    [Fact]
    public void NextOption_OnTheInitialList_StaysOff_AndStoresZero()
    {
        // Without InitOptions the service has its own starting list, where a step leads back to
        // OFF.
        new FakeAndroidBridge().Install(withOptions: false);
        HapticFeedback.NextOption();
        Assert.Equal("OFF", HapticFeedback.CurrOption.name);
        Assert.Equal(0, PlayerPrefs.GetInt("hapticLevel", -1));
        Assert.Equal(HapticFeedbackLevel.None, HapticFeedback.ActiveLevel);
    }

    [Fact]
    public void StoredLevelMatchingNoOption_SelectsTheFirst()
    {
        // 3 is the level of no entry in GameOptions, so the lookup finds nothing and falls back to
        // index 0 instead of the first-run choice at index 2.
        PlayerPrefs.SetInt("hapticLevel", 3);
        new FakeAndroidBridge().Install(withOptions: false);
        HapticFeedback.InitOptions(FakeAndroidBridge.GameOptions);
        Assert.Equal(0, HapticFeedback.CurrentOptionIndex);
        Assert.Equal("OFF", HapticFeedback.CurrOption.name);
        Assert.Equal(HapticFeedbackLevel.None, HapticFeedback.ActiveLevel);
    }

    [Fact]
    public void SwitchedOffInThePreferences_NothingVibrates()
    {
        // Written before Install so that the service starts with it. The switch overrides the
        // level, and IsSupported still reports the hardware.
        PlayerPrefs.SetInt("haptic", 0);
        var bridge = new FakeAndroidBridge().Install();
        Assert.True(HapticFeedback.IsSupported);
        Assert.False(HapticFeedback.FeedbackEnabled);
        HapticFeedback.Instance.vibrate(HapticFeedbackType.HEAVY, HapticFeedbackLevel.All);
        // The overload without type and level must respect the switch as well.
        HapticFeedback.Instance.vibrate(200);
        Assert.Empty(bridge.Vibrations);
    }

    [Fact]
    public void Pattern_RegistersItself()
    {
        var pattern = new GameObject("Pattern").AddComponent<HapticPattern>();
        // No frame is stepped in between, so the registration has to happen while the component is
        // being added.
        Assert.Same(pattern, HapticPattern.Instance);
    }
}
