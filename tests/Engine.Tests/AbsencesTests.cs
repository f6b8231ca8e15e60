/*
 * Checks that Absences gathers what the machine lacks into one log line at start. Notes are held
 * silently until Report; after it, a new note is logged at once on a line of its own. Absences and
 * Debug keep static state, so the constructor and Dispose clear the notes and hook and unhook the
 * log.
 */
using Engine;

namespace Engine.Tests;

public sealed class AbsencesTests : IDisposable
{
    private readonly List<(LogType type, string text)> log = new();

    public AbsencesTests()
    {
        Absences.Clear();
        Debug.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Absences.Clear();
    }

    private void OnLog(LogType type, string text) => log.Add((type, text));

    [Fact]
    public void WhatIsMissingAtStart_IsOnePlainLine_AndALaterOneALineOfItsOwn()
    {
        Absences.Note("audio device", "playing silently");
        Absences.Note("espeak-ng", "number calls use synthesized tones");
        // Noted twice on purpose: the report below names it once.
        Absences.Note("audio device", "playing silently");
        Assert.Empty(log);

        Absences.Report();
        var (type, text) = Assert.Single(log);
        Assert.Equal(LogType.Log, type);
        Assert.Equal("Absences - running without: audio device (playing silently); espeak-ng (number calls use synthesized tones)", text);

        // A second report adds nothing, so the count of 2 comes from the late note alone.
        Absences.Report();
        Absences.Note("vibrator", "no haptic feedback");
        Assert.Equal(2, log.Count);
        Assert.Equal((LogType.Log, "Absences - running without vibrator (no haptic feedback)"), log[1]);
    }

    [Fact]
    public void NothingMissing_NothingSaid()
    {
        Absences.Report();
        Assert.Empty(log);
    }
}
