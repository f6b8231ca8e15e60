/*
 * Counts a timer down by frame time and, when it drops below zero, writes the next of four texts
 * to whichever labels are set.
 */
using Engine;

/// <summary>"LOADING" with dots that come and go, on one or two labels.</summary>
public class LoadingText : MonoBehaviour
{
    public Text? infoText;
    public Text? infoTextS;
    public string[] textList = ["LOADING", ".LOADING.", "..LOADING..", "...LOADING..."];
    public int counter;
    public float maxTime = 0.3f;
    public float timer;

    protected override void Awake() => timer = maxTime;

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer >= 0) return;
        timer = maxTime;
        counter = (counter + 1) % 4;
        // A list shorter than four gives blank steps; entries past the fourth are never shown.
        var text = textList.Length > counter ? textList[counter] : "";
        if (infoText != null) infoText.text = text;
        if (infoTextS != null) infoTextS.text = text;
    }
}
