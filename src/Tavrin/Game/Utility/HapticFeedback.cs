using Engine;

namespace Tavrin.Game.Utility;

/// <summary>The strength of one feedback.</summary>
public enum HapticFeedbackType
{
    LIGHT = 0,
    MEDIUM = 1,
    HEAVY = 2,
    FAIL = 3,
}

/// <summary>The context of a feedback, and (as a mask) the contexts the player allows.</summary>
[Flags]
public enum HapticFeedbackLevel
{
    None = 0,
    Menu = 1,
    GameMin = 2,
    GameMax = 4,
    GameAll = 6,
    All = 7,
}

/// <summary>One entry of the option list shown to the player.</summary>
[Serializable]
public class HapticOption
{
    public string name = "";
    public HapticFeedbackLevel value;

    public HapticOption() { }

    public HapticOption(string name, HapticFeedbackLevel value)
    {
        this.name = name;
        this.value = value;
    }
}

/// <summary>
/// Short vibrations through the Android vibrator, filtered by the level the player chose. Silent where
/// there is no vibrator (every platform but Android).
/// </summary>
public class HapticFeedback
{
    private const string HapticKey = "haptic";
    private const string HapticLevelKey = "hapticLevel";
    private const int AmplitudeApiLevel = 26;

    private static HapticFeedback? instance;
    private static HapticFeedbackLevel hapticLevel = HapticFeedbackLevel.None;
    private static bool feedbackEnabled;
    private static bool isSupported;
    private static int hapticOption;
    private static List<HapticOption> hapticOptions = DefaultOptions();

    /// <summary>The bridge a new instance talks to; tests set a fake before the first use.</summary>
    public static IAndroidBridge Bridge { get; set; } = new DesktopAndroidBridge();

    /// <summary>The force used when a caller gives none.</summary>
    public int ForceLevel;

    private readonly IAndroidBridge bridge;
    private readonly object? currentActivity;
    private readonly object? vibrator;
    private readonly int apiLevel;
    private readonly int defaultAmplitude;
    private readonly bool hasAmplitude;

    private HapticFeedback(IAndroidBridge bridge)
    {
        this.bridge = bridge;
        ForceLevel = 90;
        try
        {
            currentActivity = bridge.GetCurrentActivity();
            apiLevel = bridge.GetSdkInt();
            vibrator = bridge.GetSystemService(currentActivity, "vibrator");
        }
        catch (PlatformNotSupportedException)
        {
            // a desktop: no vibrator is expected there
            Absences.Note("vibrator", "no haptic feedback");
        }
        catch (Exception e)
        {
            Debug.Log("HapticFeedback() - Vibrator failed for reason: " + e.Message);
        }
        try
        {
            defaultAmplitude = bridge.GetDefaultAmplitude();
        }
        catch (Exception e)
        {
            Debug.Log("HapticFeedback() - VibrationEffect failed for reason: " + e.Message);
        }
        isSupported = vibrator != null;
        feedbackEnabled = UseHapticFeedback;
        hapticLevel = HapticLevel;
        hasAmplitude = HasAmplitudeControl;
    }

    /// <summary>The single instance, made on the first read.</summary>
    public static HapticFeedback Instance => instance ??= new HapticFeedback(Bridge ?? new DesktopAndroidBridge());

    /// <summary>Forgets the instance and the class-wide state, as at start-up (tests, or a new bridge).</summary>
    public static void Reset()
    {
        instance = null;
        hapticLevel = HapticFeedbackLevel.None;
        feedbackEnabled = false;
        isSupported = false;
        hapticOption = 0;
        hapticOptions = DefaultOptions();
    }

    private static List<HapticOption> DefaultOptions() => [new HapticOption("OFF", HapticFeedbackLevel.None)];

    /// <summary>Switched on in the preferences and a vibrator exists.</summary>
    public static bool UseHapticFeedback
    {
        get => PlayerPrefs.GetInt(HapticKey, 1) == 1 && isSupported;
        set
        {
            PlayerPrefs.SetInt(HapticKey, value ? 1 : 0);
            feedbackEnabled = value && isSupported;
        }
    }

    /// <summary>The stored mask; writing it also makes it the active one.</summary>
    public static HapticFeedbackLevel HapticLevel
    {
        get => (HapticFeedbackLevel)PlayerPrefs.GetInt(HapticLevelKey, (int)HapticFeedbackLevel.All);
        set
        {
            PlayerPrefs.SetInt(HapticLevelKey, (int)value);
            hapticLevel = value;
        }
    }

    /// <summary>The master switch; not persisted.</summary>
    public static bool FeedbackEnabled
    {
        get => feedbackEnabled;
        set => feedbackEnabled = value;
    }

    public static bool IsSupported => isSupported;

    /// <summary>The mask vibrations are checked against now.</summary>
    public static HapticFeedbackLevel ActiveLevel => hapticLevel;

    public static int CurrentOptionIndex => hapticOption;

    public static IReadOnlyList<HapticOption> Options => hapticOptions;

    /// <summary>Installs the option list and selects the stored level's option; nothing is written.</summary>
    public static void InitOptions(HapticOption[] options)
    {
        var list = new List<HapticOption>();
        if (options != null)
            foreach (var option in options)
                if (option != null) list.Add(option);
        if (list.Count == 0)
        {
            Debug.Log("HapticFeedback.InitOptions() - no options given; keeping OFF only");
            list = DefaultOptions();
        }
        hapticOptions = list;
        hapticOption = FindHapticOption(HapticLevel);
        hapticLevel = hapticOptions[hapticOption].value;
    }

    /// <summary>The first option with that mask; 0 when none has it.</summary>
    public static int FindHapticOption(HapticFeedbackLevel level)
    {
        for (var i = 0; i < hapticOptions.Count; i++)
            if (hapticOptions[i].value == level) return i;
        return 0;
    }

    public static HapticOption CurrOption => hapticOptions[System.Math.Clamp(hapticOption, 0, hapticOptions.Count - 1)];

    /// <summary>Steps to the next option, cyclically, and stores its level.</summary>
    public static void NextOption()
    {
        hapticOption = (hapticOption + 1) % hapticOptions.Count;
        HapticLevel = hapticOptions[hapticOption].value;
    }

    public void vibrate(HapticFeedbackType type, HapticFeedbackLevel level) => vibrate(type, level, ForceLevel);

    public void vibrate(HapticFeedbackType type, HapticFeedbackLevel level, int force)
    {
        if ((level & hapticLevel) == 0 || !feedbackEnabled) return;
        switch (type)
        {
            case HapticFeedbackType.LIGHT: CreateOneShot(force * 40 / 100, defaultAmplitude); break;
            case HapticFeedbackType.MEDIUM: CreateOneShot(force * 60 / 100, 25); break;
            case HapticFeedbackType.HEAVY: CreateOneShot(force * 80 / 100, 50); break;
        }
    }

    public void CreateOneShot(long milliseconds) => CreateOneShot(milliseconds, defaultAmplitude);

    public void CreateOneShot(long milliseconds, int amplitude)
    {
        if (!feedbackEnabled) return;
        if (apiLevel < AmplitudeApiLevel || !hasAmplitude) vibrate(milliseconds);
        else CreateVibrationEffect("createOneShot", [milliseconds, amplitude]);
    }

    public void CreateVibrationEffect(string function, object[] args)
    {
        if (!feedbackEnabled || !HasAmplitudeControl || vibrator == null) return;
        try
        {
            var effect = bridge.CallVibrationEffect(function, args);
            if (effect != null) bridge.Vibrate(vibrator, effect);
        }
        catch (Exception e)
        {
            Debug.Log("HapticFeedback.CreateVibrationEffect() - " + function + " failed: " + e.Message);
        }
    }

    public void vibrate(long milliseconds)
    {
        if (!feedbackEnabled || vibrator == null) return;
        try
        {
            bridge.Vibrate(vibrator, milliseconds);
        }
        catch (Exception e)
        {
            Debug.Log("HapticFeedback.vibrate() - failed: " + e.Message);
        }
    }

    /// <summary>False below API level 26; otherwise the vibrator is asked at every read.</summary>
    public bool HasAmplitudeControl
    {
        get
        {
            if (apiLevel < AmplitudeApiLevel || vibrator == null) return false;
            try
            {
                return bridge.HasAmplitudeControl(vibrator);
            }
            catch (Exception e)
            {
                Debug.Log("HapticFeedback.HasAmplitudeControl - failed: " + e.Message);
                return false;
            }
        }
    }

    public int ApiLevel => apiLevel;
    public int DefaultAmplitude => defaultAmplitude;
}

/// <summary>A scene component that registers itself; it carries no data or behaviour.</summary>
public class HapticPattern : MonoBehaviour
{
    public static HapticPattern? Instance { get; set; }

    protected override void Awake() => Instance = this;
}
