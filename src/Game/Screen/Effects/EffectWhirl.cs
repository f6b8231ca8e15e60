/*
 * Update moves alpha up or down by 2 per second as isShow says, so a full fade takes half a
 * second; falling below zero deactivates the object, and ShowEffect has to activate it again.
 */
using Engine;

/// <summary>The whirl behind the tube: fades in when shown and switches off once faded out.</summary>
public class EffectWhirl : MonoBehaviour
{
    public CanvasGroup? cg;
    public float alpha;
    public bool isShow;
    public bool isOn;
    public float spinSpeed = -40;

    protected override void Awake()
    {
        cg = GetComponent<CanvasGroup>();
        if (isOn) Invoke(nameof(ShowEffect), 3f);
        else gameObject.SetActive(false);
    }

    public void ShowEffect()
    {
        alpha = 0;
        if (cg != null) cg.alpha = 0;
        // Update may have switched the object off, even during Awake's three-second wait if isShow
        // was false.
        gameObject.SetActive(true);
        isShow = true;
    }

    public void HideEffect() => isShow = false;

    protected override void Update()
    {
        alpha += (isShow ? 2 : -2) * Time.deltaTime;
        if (alpha < 0)
        {
            alpha = 0;
            gameObject.SetActive(false);
        }
        else if (alpha > 1) alpha = 1;
        if (cg != null) cg.alpha = alpha;
        transform.localRotationZ += spinSpeed * Time.deltaTime;
    }
}
