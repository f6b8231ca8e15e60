/// <summary>Every power-up sound goes through here, so a simulation or test can hear what the player heard.</summary>
public static class ItemSound
{
    public static event Action<string>? Played;

    public static void Play(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        Played?.Invoke(id);
        Tavrin.Audio.AudioManager.PlaySound(id, 1);
    }

    public static void PlayAfterDelay(string id, float delay)
    {
        if (string.IsNullOrEmpty(id)) return;
        Played?.Invoke(id);
        Tavrin.Audio.AudioManager.PlaySoundAfterDelay(id, delay, 1);
    }
}
