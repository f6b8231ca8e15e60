/*
 * Brings a round to Play with the power-ups installed, then lets a test give items to the tube and
 * tap them. Installation comes before the first step, so the round never runs without the
 * power-ups. Item sounds arrive through a static event, so Dispose has to unsubscribe, or later
 * rounds would go on feeding this list.
 */
using Engine;
using Game.Tests.Round;

namespace Game.Tests.PowerUps;

/// <summary>A whole round with the power-ups built in, in play, with the item sounds recorded.</summary>
public sealed class PowerUpRound : IDisposable
{
    public readonly RoundFixture R;
    public readonly List<string> Sounds = new();

    public PowerUpRound(ulong seed = 7, params (string key, string value)[] parameters)
    {
        R = new RoundFixture(seed, parameters);
        PowerUpBuilders.Install(R.Round);
        ItemSound.Played += Sounds.Add;
        Assert.True(R.StepUntil(() => R.State == GameState.Play));
    }

    public BingoGameManager Gm => R.Round;
    public BonusTube Tube => Gm.bonusTube!;
    public JokerView Chest => (JokerView)Gm.gameViews[7]!;
    public BingoItem?[] InSlots => Tube.bonusSlots.Select(s => s.bingoItem).ToArray();

    /// <summary>Puts an item into the tube and lets its pop-in finish.</summary>
    public BingoItem Give(int itemId)
    {
        Assert.True(Tube.CreateBonus(itemId));
        // Takes the unused item in the highest occupied slot, which is the new one as long as
        // slots fill from the front.
        var item = Tube.bonusSlots.Last(s => s.bingoItem != null && !s.bingoItem.used).bingoItem!;
        R.Step(30);
        return item;
    }

    public void Fill()
    {
        while (!Tube.IsSlotsFull()) Give(3);
    }

    public void Tap(BingoItem item)
    {
        R.Tap(item.gameObject);
        R.Step(30);
    }

    public BingoItemType TypeOf(int itemId) => Tube.bingoItemList!.Get(itemId)!.type;

    public void Dispose()
    {
        ItemSound.Played -= Sounds.Add;
        R.Dispose();
    }
}
