using Engine;

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameBoot
{
    public static void Start(ulong? seed = null)
    {
        Pictures.Clear();
        CardPreviewScene.Register(() => seed ?? NewSeed());
        SceneManager.LoadSceneNow(CardPreviewScene.Name);
    }

    private static ulong NewSeed() => (ulong)System.Random.Shared.NextInt64(1, long.MaxValue);
}
