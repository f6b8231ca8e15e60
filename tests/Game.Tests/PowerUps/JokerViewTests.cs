/*
 * Follows the chest from the items it offers to the ways it can end. ShowChest or a used chest
 * item opens it, four items are drawn from the configured list, and the tests then pick one or let
 * the clock run out. Picking an ordinary item returns to Play and starts its effect, while picking
 * another chest leaves the view open with one item fewer.
 */
namespace Game.Tests.PowerUps;

public sealed class JokerViewTests
{
    [Fact]
    public void FromTheStartOfAGroup_TheChestOffersItsFourDifferentItems()
    {
        using var p = new PowerUpRound();
        var pool = BallManager.Instance;
        // Starts the draw at index 4, the beginning of the second group of four, so the offer must
        // match entries 4 to 7 in order.
        pool.randChestItem = 4;
        var group = pool.randChestItems.Skip(4).Take(4).Select(p.TypeOf).ToArray();

        p.Gm.ShowChest();
        p.R.Step(30);

        var offered = p.Chest.Offered.Select(i => i.type).ToArray();
        Assert.Equal(group, offered);
        Assert.Equal(4, offered.Distinct().Count());
    }

    /// <summary>
    /// Lists with one value and with a repeated one: four places still have to be filled, so values
    /// recur in the offer.
    /// </summary>
    public static TheoryData<string, BingoItemType[]> FewValues => new()
    {
        { "8", [BingoItemType.Chest] },
        { "1,1,2", [BingoItemType.Hammer, BingoItemType.Fox] },
    };

    [Theory, MemberData(nameof(FewValues))]
    public void AChestListWithFewerThanFourValues_StillFillsTheChest(string chestItems, BingoItemType[] allowed)
    {
        using var p = new PowerUpRound(parameters: ("chest_items", chestItems));
        p.Gm.ShowChest();
        p.R.Step(30);

        Assert.Equal(4, p.Chest.Offered.Count);
        Assert.All(p.Chest.Offered, i => Assert.Contains(i.type, allowed));
    }

    [Fact]
    public void AChestItemPickedInTheChest_HidesItself_AndTheChestStaysOpen()
    {
        // With 8 as the sole value, the offer consists of chests, so whichever is picked is a
        // chest inside a chest.
        using var p = new PowerUpRound(parameters: ("chest_items", "8"));
        p.Tap(p.Give(8));
        Assert.Equal(GameState.Chest, p.R.State);
        var picked = p.Chest.Offered[0];

        p.Tap(picked);

        Assert.Equal(GameState.Chest, p.R.State);
        Assert.True(p.Chest.gameObject.activeSelf);
        Assert.Equal(3, p.Chest.Offered.Count);
        Assert.DoesNotContain(picked, p.Chest.Offered);
    }

    [Fact]
    public void AnItemPickedInTheChest_ClosesIt_AndStartsItsEffect()
    {
        using var p = new PowerUpRound(parameters: ("chest_items", "3"));
        p.Gm.ShowChest();
        p.R.Step(30);

        p.Tap(p.Chest.Offered[0]);

        Assert.Equal(GameState.Play, p.R.State);
        Assert.True(p.Gm.DoubleSpeedActive);
        Assert.Equal("DOUBLE SPEED", p.R.TopNotices.Last());
    }

    [Fact]
    public void WhenTheChestClockRunsOut_PlayResumesWithAFailSound()
    {
        using var p = new PowerUpRound();
        p.Gm.ShowChest();
        p.R.Step();
        // Confirms that the chest is open first; otherwise the wait for Play below could succeed
        // at once.
        Assert.Equal(GameState.Chest, p.R.State);

        Assert.True(p.R.StepUntil(() => p.R.State == GameState.Play, 60 * 10));
        Assert.Contains("number_fail", p.Sounds);
    }
}
