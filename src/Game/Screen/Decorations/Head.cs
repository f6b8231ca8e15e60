/*
 * Plays named sounds at fixed volumes through AudioManager, every one passing the single useSound
 * check, and starts up to two particle systems, which that flag does not affect.
 */
using Engine;
using Tavrin.Audio;

/// <summary>The intro animation's sounds and sparkles, called by its animation events.</summary>
public class Head : MonoBehaviour
{
    public bool useSound = true;
    public ParticleSystem? ps;
    public ParticleSystem? heartPS;

    public void PlayParticles()
    {
        foreach (var system in new[] { ps, heartPS })
        {
            if (system == null) continue;
            // Activated before Play, so that a system whose object was switched off can run.
            system.gameObject.SetActive(true);
            system.Play();
        }
    }

    private void Sound(string name, float volume)
    {
        if (useSound) AudioManager.PlaySound(name, volume);
    }

    public void PlayPlace() => Sound("cardplace", 0.25f);
    public void PlayOpen() => Sound("cardopen", 0.7f);
    public void ShowCard1() => Sound("piano1", 0.75f);
    public void ShowCard2() => Sound("piano2", 0.8f);
    public void ShowCard3() => Sound("piano4", 0.85f);
    public void ShowDog() => Sound("piano5", 0.9f);
    public void ShowText() => Sound("fanfar", 0.8f);
}
