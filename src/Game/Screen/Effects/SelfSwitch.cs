using Engine;

/// <summary>Lets a clip switch its own object off at its end.</summary>
public class SelfSwitch : MonoBehaviour
{
    public void Off() => gameObject.SetActive(false);
}
