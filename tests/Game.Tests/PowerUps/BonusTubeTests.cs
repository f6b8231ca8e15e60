/*
 * Covers the tube that holds a player's items: the seeded sequence it deals from, the choice of
 * slot, and what happens when it is full. CreateRandomBonus takes the record at current and moves
 * on, whereas CreateBonus places a given id and reports whether there was room. The power meter
 * depends on both, as it must neither charge nor use up a record while the tube is full.
 */
using Engine;

namespace Game.Tests.PowerUps;

public sealed class BonusTubeTests
{
    [Fact]
    public void TwoPlayersOfOneMatchGetTheSameItemSequence()
    {
        List<RandomSet> first;
        // The list is copied because its round is disposed before the second one starts.
        using (var a = new PowerUpRound(seed: 11)) first = a.Tube.randomList.ToList();
        using var b = new PowerUpRound(seed: 11);

        Assert.Equal(GameSettings.bonus_item_count.Sum(), first.Count);
        Assert.Equal(first, b.Tube.randomList);
    }

    [Fact]
    public void ItemsGoToTheFirstFreeSlotInHierarchyOrder()
    {
        using var p = new PowerUpRound();
        Assert.Equal(p.Tube.GetComponentsInChildren<BonusSlot>(true), p.Tube.bonusSlots);
        p.Give(3);
        p.Give(4);
        p.Give(5);
        p.InSlots[0]!.Delete();
        p.R.Step();

        p.Tube.CreateRandomBonus();

        // The new item comes from record 0, so the three items given by hand did not advance the
        // sequence.
        Assert.Equal(p.TypeOf(p.Tube.randomList[0].number), p.InSlots[0]!.type);
        Assert.Equal([BingoItemType.DoubleScore, BingoItemType.Time], p.InSlots.Skip(1).Take(2).Select(i => i!.type));
        Assert.Null(p.InSlots[3]);
    }

    [Fact]
    public void AfterTheLastRecordTheSequenceStartsAgain()
    {
        using var p = new PowerUpRound();
        var list = p.Tube.randomList;
        // Starting on the last record, the first call uses it and the second wraps to record 0,
        // which leaves current at 1.
        p.Tube.current = list.Count - 1;

        p.Tube.CreateRandomBonus();
        p.Tube.CreateRandomBonus();

        Assert.Equal(1, p.Tube.current);
        Assert.Equal([p.TypeOf(list[^1].number), p.TypeOf(list[0].number)], p.InSlots.Take(2).Select(i => i!.type));
    }

    [Fact]
    public void AWheelRewardIntoAFullTubeIsLostSilently()
    {
        using var p = new PowerUpRound();
        p.Fill();
        var before = p.InSlots;
        p.Sounds.Clear();

        Assert.False(p.Tube.CreateBonus(6));

        Assert.Equal(before, p.InSlots);
        Assert.Empty(p.Sounds);
        Assert.False(BonusTube.Received.ContainsKey(BingoItemType.Anchor));
    }

    [Fact]
    public void AFullTube_StopsTheMeterTakingPower_AndAFullMeterFailsWithoutConsumingTheSequence()
    {
        using var p = new PowerUpRound();
        p.Fill();
        var meter = p.Gm.bonusView!;
        var position = p.Tube.current;
        meter.AddPower(1);
        Assert.Equal(0, meter.power);

        // power poured in before the tube filled up still flows
        meter.fillAmount = 0.99f;
        // AddPower is refused while the tube is full, so fill and power are set directly; 0.99
        // plus 0.1 is enough to pass the full mark.
        meter.power = 0.1f;
        p.Sounds.Clear();
        p.R.Step(60);

        Assert.Equal(["number_fail"], p.Sounds);
        Assert.Equal(position, p.Tube.current);
        Assert.Equal(0, meter.activity);
        Assert.Equal(meter.canvasView!.Alpha, meter.fullText!.color.a, 3);
        Assert.Equal(0.3f, meter.bonusImage!.color.r, 3);
    }
}
