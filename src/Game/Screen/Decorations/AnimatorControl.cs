using Engine;

/// <summary>Plays an animator's states by name; with no name it restarts the state that plays.</summary>
public class AnimatorControl : MonoBehaviour
{
    public Animator? animator;
    public string ShowAnimation = "";

    public void Play(string? animation = null)
    {
        if (animator == null) return;
        if (!string.IsNullOrEmpty(animation)) animator.Play(animation);
        else if (animator.CurrentState is { } current) animator.Play(current);
    }

    public void Show() => Play(ShowAnimation);
}
