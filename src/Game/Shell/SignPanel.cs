using Engine;

/// <summary>The menu's title sign: its landing animation calls <see cref="PlaySign"/>.</summary>
public class SignPanel : MonoBehaviour
{
    public void PlaySign() => PanelFx.Sound("reward2");
}
