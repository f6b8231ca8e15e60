using System.Runtime;

namespace Bingo.Platform;

/// <summary>
/// The window compiles much the same two thousand methods on every start, most of them while its first frame
/// waits. The runtime records which in the cache folder and, on the next start, compiles them on another core
/// while the main thread opens the window, so the start-up code is ready when it first runs.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "window.jitprofile";

    /// <summary>Plays the last start's profile, if any, and records this start's.</summary>
    public static void Start()
    {
        ProfileOptimization.SetProfileRoot(Engine.Application.temporaryCachePath);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>
    /// Ends the recording once the world has drawn its first frame (call it once the host has set up the world):
    /// what a round compiles later would only compete with the next start's first frame.
    /// </summary>
    public static void StopAtFirstFrame() => Engine.World.Drawing += StopAfterFirstFrame;

    private static void StopAfterFirstFrame()
    {
        Engine.World.Drawing -= StopAfterFirstFrame;
        ProfileOptimization.StartProfile(null);
    }
}
