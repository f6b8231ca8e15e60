using Engine;
using Tavrin.Game.UI;

namespace Tavrin.Game.Version;

/// <summary>The dialog that asks for an update; the back key does not close it.</summary>
public class VersionPanel : UISimpleDialog
{
    public override void Init()
    {
        DoNotClose = true;
        base.Init();
    }

    public void OpenUpdate()
    {
        VersionManager.OpenUpdateLink();
        Application.Quit();
    }
}
