using Arena;
using Engine;

/// <summary>Delivers the final score to the platform outside the round's scene; the platform's screens follow.</summary>
public class SubmitMenu : MonoBehaviour
{
    public const string SceneName = "submitScene";
    public static int score;

    protected override void Start()
    {
        if (ArenaPlatform.IsMatchInProgress) ArenaPlatform.ReportFinalScore(score);
        CameraShader.Instance?.Fade(-1);
    }
}
