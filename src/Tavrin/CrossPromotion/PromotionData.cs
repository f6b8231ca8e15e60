/*
 * Holds one game's record, which PromotionManager fills and banners read, with the state telling
 * them when to stop waiting.
 */
using Engine;

namespace Tavrin.CrossPromotion;

/// <summary>One promoted game: what its banner shows and how far its download has come.</summary>
public class PromotionData
{
    public enum State { None, Requested, Success, Failed }

    public int GameId;
    public string StoreId = "";
    public string IconName = "";
    public string Name = "";
    public string Description = "";
    public string Button = "PLAY";
    public Sprite? Sprite;
    public bool enabled = true;
    public State state;

    public PromotionData(int gameId) => GameId = gameId;

    /// <summary>
    /// While this is false, PromotionManager.GetPromotionData loads the game again unless a request
    /// is running.
    /// </summary>
    public bool HasData => !string.IsNullOrEmpty(Name) && !string.IsNullOrEmpty(StoreId) && Sprite != null;

    /// <summary>
    /// Failure counts as an answer, so waiting banners end.
    /// </summary>
    public bool HasResponse => state is State.Success or State.Failed;

    public override string ToString() => Name + " id: " + StoreId;
}
