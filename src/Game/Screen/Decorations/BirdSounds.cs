/*
 * Start reserves a mixer voice for the looping waves and draws the first wait; Update counts down
 * and plays a random call whenever it runs out; OnDisable gives the voice back.
 */
using Engine;
using Tavrin.Audio;

/// <summary>Ambient sound: waves looping on a voice of their own, and a bird call now and then.</summary>
public class BirdSounds : MonoBehaviour
{
    public float minSoundTime = 4;
    public float maxSoundTime = 9;
    public float timer;
    public AudioMixerSound? waveSound;
    public string[] soundNames = ["bird1", "bird2", "bird3", "bird4", "bird5", "bird6", "bird7", "bird8", "bird9"];
    public int soundNumber;

    protected override void Start()
    {
        waveSound = AudioManager.CreateMixerSound();
        if (waveSound != null && SoundList.Instance["waves"] is { } waves) waveSound.PlayLoop(waves, 0.5f);
        timer = Engine.Random.Range(minSoundTime, maxSoundTime);
    }

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer >= 0) return;
        soundNumber = Engine.Random.Range(0, 9);
        timer = Engine.Random.Range(minSoundTime, maxSoundTime);
        // Draws come from a fixed range, so with a shortened soundNames a number past its end just
        // means silence until the next wait is over.
        if (soundNumber < soundNames.Length) AudioManager.PlaySound(soundNames[soundNumber], 1);
    }

    protected override void OnDisable()
    {
        if (waveSound == null) return;
        AudioManager.DeleteMixerSound(waveSound);
        waveSound = null;
    }
}
