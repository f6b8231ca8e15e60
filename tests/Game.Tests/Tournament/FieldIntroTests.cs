/*
 * Plays from the lobby into a quick-fire round and looks at the FieldIntro card at two moments of
 * the wait before the start. The runner and verifier stubs answer null at once, so no opponent is
 * played and no replay is checked.
 */
using Arena;
using Engine;

namespace Game.Tests.Tournament;

/// <summary>The "finding players" card before the count-in: the match's field, shown and gone before the round's start sound.</summary>
public sealed class FieldIntroTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bingo-intro-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public FieldIntroTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        host = TestPlatform.Start(folder, new NoOpponents(), new NoVerifier(), 9);
    }

    public void Dispose() => TestPlatform.Stop(host, folder);

    private sealed class NoOpponents : IOpponentRunner
    {
        public Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel) => Task.FromResult<int?>(null);
    }

    private sealed class NoVerifier : IResultVerifier
    {
        public Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel) => Task.FromResult<ReplayVerdict?>(null);
    }

    private static FieldIntro Intro => EngineObject.FindObjectOfType<FieldIntro>()!;

    [Fact]
    public void TheFieldComesInDuringTheQuietLead_AndIsGoneWhenTheCountInSounds()
    {
        ArenaPlatform.Launch(new GameController());
        Assert.True(host.StepUntil(() => EngineObject.FindObjectOfType<ArenaLobby>() != null, 10));
        EngineObject.FindObjectOfType<ArenaLobby>()!.Enter(ArenaSession.Store.Catalog.Find("quick-fire")!);
        // the bot skips the how-to-play pages a new player gets first
        var bot = new RoundBot(host, RoundBot.Kind.Perfect, 1);
        // The limit of 3600 frames keeps a stuck start from hanging the test; the assert after the
        // loop then reports it. The state is read only once a manager exists.
        for (var frame = 0; frame < 60 * 60 && !(BingoGameManager.Instance != null && BingoGameManager.GameState == GameState.WaitForStart); frame++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        Assert.Equal(GameState.WaitForStart, BingoGameManager.GameState);
        host.StepSeconds(1.2f);

        // The player takes the first slot, so three opponents make a field of four.
        var field = 1 + ArenaSession.Current!.Opponents.Count;
        Assert.True(Intro.group!.alpha > 0.9f, "the card shows a second into the wait");
        var shown = Intro.slots.Where(s => s!.gameObject.activeSelf).ToList();
        Assert.Equal(field, shown.Count);
        Assert.Equal(["YOU", .. ArenaSession.Current.Opponents.Select(o => o.Profile.Name)], Intro.names.Take(field).Select(n => n!.text));
        // Inactive graphics are searched too, since any of them with raycastTarget set could catch
        // taps meant for the game below.
        Assert.DoesNotContain(Intro.GetComponentsInChildren<Graphic>(true), g => g.raycastTarget);

        // This makes 2.0 seconds of waiting in all. The state must still be WaitForStart, which
        // proves that the card left before the count-in and not because of it.
        host.StepSeconds(0.8f);
        Assert.Equal(GameState.WaitForStart, BingoGameManager.GameState);
        Assert.Equal(0f, Intro.group.alpha);
    }
}
