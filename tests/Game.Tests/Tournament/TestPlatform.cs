/*
 * Sets the static ArenaSession up for a test and puts it back afterwards. That state is shared by
 * the whole process, so a test that calls Start must end with Stop, though it may start again on
 * the same folder in between.
 */
using Arena;
using Engine;

namespace Game.Tests.Tournament;

/// <summary>A platform session in a throwaway folder with stand-in opponents and verifier, and its clean-up.</summary>
internal static class TestPlatform
{
    public static HeadlessHost Start(string folder, IOpponentRunner opponents, IResultVerifier verifier, ulong seed)
    {
        var host = new HeadlessHost(1f / 60f, dataRoot: folder);
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => folder;
        ArenaSession.Opponents = opponents;
        ArenaSession.Verifier = verifier;
        ArenaSession.NextSeed = () => seed;
        GameBoot.Setup(withMusic: false);
        return host;
    }

    public static void Stop(HeadlessHost host, string folder)
    {
        ArenaPlatform.EndMatch();
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => Application.persistentDataPath;
        ArenaSession.Opponents = null;
        ArenaSession.Verifier = null;
        // The host goes before the folder it uses is deleted; an IOException there, such as a file
        // still open, does not fail the test.
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
