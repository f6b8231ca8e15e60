using System.Collections;
using Engine;
using Tavrin.Audio;

/// <summary>
/// Writes the text on its object letter by letter, with the click of a typewriter on every second letter.
/// It writes anew each time it is switched on; it counts unscaled frame time, so it runs alike on every host.
/// </summary>
public class TextMeshWriter : MonoBehaviour
{
    public const string Sound = "typewriter";
    public const float SoundVolume = 0.75f;

    /// <summary>Seconds before the first letter.</summary>
    public float waitTime;
    /// <summary>Seconds per letter.</summary>
    public float writeTime = 0.04f;

    private Text? text;
    private Coroutine? routine;
    private bool showAll;

    /// <summary>Every letter is visible. Setting it finishes a text still being written.</summary>
    public bool ShowAll
    {
        get => showAll;
        set
        {
            if (routine != null)
            {
                StopCoroutine(routine);
                SetAlphaValue(255);
                routine = null;
            }
            showAll = value;
        }
    }

    protected override void OnEnable()
    {
        text = GetComponent<Text>();
        writeTime = 0.035f;
        if (text != null && !string.IsNullOrEmpty(text.text))
        {
            routine = StartCoroutine(Write());
            if (routine.IsFinished) routine = null;
        }
        // with nothing to write, all of it is shown
        else showAll = true;
    }

    protected override void OnDisable()
    {
        if (routine != null) StopCoroutine(routine);
        routine = null;
        showAll = false;
    }

    private IEnumerator Write()
    {
        SetAlphaValue(0);
        var letters = text!.characterCount;
        // time is counted whole, so letters come at their pace whatever the frame rate
        var elapsed = 0f;
        while (elapsed < waitTime)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        elapsed -= waitTime;
        for (var i = 0; i < letters; i++)
        {
            while (elapsed < writeTime)
            {
                yield return null;
                elapsed += Time.unscaledDeltaTime;
            }
            elapsed -= writeTime;
            text.SetCharacterAlpha(i, 1);
            if (i % 2 == 0) AudioManager.PlaySound(Sound, SoundVolume);
        }
        routine = null;
        showAll = true;
    }

    /// <summary>Every letter at one alpha, 0 to 255.</summary>
    public void SetAlphaValue(int alpha)
    {
        text ??= GetComponent<Text>();
        text?.SetCharactersAlpha(Math.Clamp(alpha, 0, 255) / 255f);
    }
}
