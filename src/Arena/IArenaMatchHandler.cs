namespace Arena;

/// <summary>The game's side of the platform: told when a match will begin and when the player leaves the platform.</summary>
public interface IArenaMatchHandler
{
    void OnMatchWillBegin(Match matchInfo);

    void OnArenaWillExit();
}
