namespace Tavrin.Game.Utility;

/// <summary>
/// The calls into Android classes that haptics make. Every operation may throw, as the platform's
/// bridge does when a class, field or service is missing.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The current activity of the Android player.</summary>
    object GetCurrentActivity();

    /// <summary><c>activity.getSystemService(name)</c>; null when there is no such service.</summary>
    object? GetSystemService(object activity, string name);

    /// <summary><c>android.os.Build$VERSION.SDK_INT</c>.</summary>
    int GetSdkInt();

    /// <summary><c>android.os.VibrationEffect.DEFAULT_AMPLITUDE</c>.</summary>
    int GetDefaultAmplitude();

    /// <summary>A static factory of <c>android.os.VibrationEffect</c>, such as <c>createOneShot(long, int)</c>.</summary>
    object? CallVibrationEffect(string function, object[] args);

    /// <summary><c>vibrator.hasAmplitudeControl()</c>.</summary>
    bool HasAmplitudeControl(object vibrator);

    /// <summary><c>vibrator.vibrate(long)</c>.</summary>
    void Vibrate(object vibrator, long milliseconds);

    /// <summary><c>vibrator.vibrate(VibrationEffect)</c>.</summary>
    void Vibrate(object vibrator, object effect);
}

/// <summary>The desktop has no Android runtime: there is no activity, so no vibrator is ever found.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    private static PlatformNotSupportedException None() => new("no Android runtime on this platform");

    public object GetCurrentActivity() => throw None();
    public object? GetSystemService(object activity, string name) => throw None();
    public int GetSdkInt() => throw None();
    // a constant the desktop can answer; without a vibrator it is never used
    public int GetDefaultAmplitude() => 0;
    public object? CallVibrationEffect(string function, object[] args) => throw None();
    public bool HasAmplitudeControl(object vibrator) => false;
    public void Vibrate(object vibrator, long milliseconds) => throw None();
    public void Vibrate(object vibrator, object effect) => throw None();
}
