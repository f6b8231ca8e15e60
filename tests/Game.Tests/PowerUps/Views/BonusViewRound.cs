using Engine;
using Game.Tests.Round;
using Tavrin.Game.Utility;

namespace Game.Tests.PowerUps.Views;

/// <summary>A round brought to Play, with the sounds it plays recorded by name and built bonus views installed.</summary>
public sealed class BonusViewRound : IDisposable, IAudioBackend
{
    public readonly RoundFixture R;
    public readonly List<string> Sounds = new();
    private readonly IAudioBackend? savedBackend;
    private Dictionary<AudioClip, string> names = new();

    public BonusViewRound(ulong seed = 7, params (string key, string value)[] parameters)
    {
        R = new RoundFixture(seed, parameters);
        Assert.True(R.StepUntil(() => R.State == GameState.Play));
        savedBackend = AudioSystem.Backend;
        AudioSystem.Backend = this;
    }

    public BingoGameManager Round => R.Round;
    public BCard Card => R.Cards.ActiveCard!;
    public BallManager Pool => BallManager.Instance;
    public int Penalty => GameScoreUtility.GetGameScore(ScoreIds.Penalty)!.Score;
    public int Score => GameScoreUtility.GetGameScore(ScoreIds.Score)!.Score;
    public int MarkedOnCard => Card.balls.Count(b => b.GetState(Card.Id) != MarkState.NotMarked);
    public int Played(string sound) => Sounds.Count(s => s == sound);

    /// <summary>Builds a view where the scene holds its placeholder and puts it in the round controller's place.</summary>
    public T Install<T>(int index, Func<RectTransform, BingoGameManager, T> build) where T : CanvasGameView
    {
        var view = build(Round.gameViews[0]!.transform.parent!, Round);
        Round.gameViews[index] = view;
        return view;
    }

    /// <summary>Opens a view and steps until its state holds and its pop-in has settled.</summary>
    public void Open(Action show, GameState expected)
    {
        show();
        Assert.True(R.StepUntil(() => R.State == expected, 10));
        R.Step(30);
    }

    public void StepUntilPlay(int maxFrames = 2000) => Assert.True(R.StepUntil(() => R.State == GameState.Play, maxFrames));

    int IAudioBackend.Start(AudioClip clip, float gain, float pitch)
    {
        if (!names.ContainsKey(clip))
            names = SoundList.Instance.sounds.Where(e => e.audioClip != null).GroupBy(e => e.audioClip!).ToDictionary(g => g.Key, g => g.First().name);
        Sounds.Add(names.GetValueOrDefault(clip, "?"));
        return -1;
    }

    void IAudioBackend.Update(int voice, float gain, float pitch, bool paused) { }
    void IAudioBackend.Stop(int voice) { }

    public void Dispose()
    {
        AudioSystem.Backend = savedBackend;
        R.Dispose();
    }
}
