using Engine;

/// <summary>
/// What a round reads that outlives a scene, set back at every match begin: two players of one match face
/// the same round however many rounds their process played before.
/// </summary>
public static class RoundState
{
    public static void BeginMatch(ulong seed)
    {
        BallManager.Instance.ResetReadPositions();
        // cosmetic variation (tilted bonus balls, sparks) is unshared, but a replayed round must see it again
        Engine.Random.InitState(unchecked((int)(seed ^ (seed >> 32))));
        BingoSlot.ResetPointer();
        BingoItem.current = null;
        WheelView.Active = false;
        Time.timeScale = 1;
    }
}
