/*
 * Copies one stored volume into the engine-wide AudioListener.volume through a single instance
 * that outlives scene loads. The static setter and getter forward to that instance, which Awake
 * claims and OnDestroy releases; without one, setting does nothing and getting answers 0.
 * PlayerPrefs holds the value as given, and only the listener's copy is clamped to 0..1.
 */
using System.Globalization;
using Engine;

namespace Tavrin.Audio;

/// <summary>Keeps one sound volume as the engine's listener volume, stored under "SoundVolume".</summary>
public class SoundManager : MonoBehaviour
{
    public const string VolumeKey = "SoundVolume";

    public static SoundManager? Instance { get; private set; }
    public static bool IsReady => Instance != null;

    public float BaseVolume = 0.5f;

    public static void SetVolume(float volume)
    {
        if (Instance == null) return;
        Debug.Log("SoundManager.SetVolume() - volume: " + volume.ToString(CultureInfo.InvariantCulture));
        Instance._SetVolume(volume);
    }

    public static float GetVolume()
    {
        if (Instance == null) return 0;
        var volume = Instance._GetVolume();
        Debug.Log("SoundManager.GetVolume() - volume: " + volume.ToString(CultureInfo.InvariantCulture));
        return volume;
    }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Instance != null) AudioListener.volume = System.Math.Clamp(_GetVolume(), 0f, 1f);
    }

    protected override void OnDestroy()
    {
        // A duplicate rejected in Awake is destroyed too, and must not clear the surviving
        // instance.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private float _GetVolume()
    {
        // The first read is also a write: it stores BaseVolume and applies it to the listener.
        if (!PlayerPrefs.HasKey(VolumeKey)) _SetVolume(BaseVolume);
        return PlayerPrefs.GetFloat(VolumeKey, BaseVolume);
    }

    private void _SetVolume(float volume)
    {
        if (!float.IsFinite(volume))
        {
            Debug.LogWarning("SoundManager.SetVolume() - invalid volume " + volume.ToString(CultureInfo.InvariantCulture) +
                             "; using " + BaseVolume.ToString(CultureInfo.InvariantCulture));
            volume = BaseVolume;
        }
        // Stored unclamped: after SetVolume(1.5) GetVolume answers 1.5 while the listener runs at
        // 1.
        PlayerPrefs.SetFloat(VolumeKey, volume);
        AudioListener.volume = System.Math.Clamp(volume, 0f, 1f);
    }
}
