using Engine;
using Tavrin.Game.UI;

/// <summary>The options dialog of the main menu: the same controls as the sound dialog.</summary>
public class OptionsPanel : UISimpleDialog
{
    public Slider? soundVolume;
    public Slider? musicVolume;
    public Text? hapticText;
    public Image? background;
    /// <summary>While the background shows this picture the dialog refuses to close (the engine has no materials; a picture stands in).</summary>
    public Sprite? screenMaterial;

    public override void Show(Action? action)
    {
        base.Show(action);
        VolumePanels.Fill(soundVolume, musicVolume, hapticText);
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    public void UpdateSoundVolume() => VolumePanels.SetSound(soundVolume);

    public void UpdateMusicVolume() => VolumePanels.SetMusic(musicVolume);

    public void ChangeHaptic() => VolumePanels.NextHaptic(hapticText);

    public override void Close()
    {
        if (background != null && screenMaterial != null && background.sprite == screenMaterial) return;
        PanelFx.Tap();
        PanelFx.Sound("button");
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
    }

    public override void UpdateDialog() { }
}
