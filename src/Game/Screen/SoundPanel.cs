/*
 * Shows the round's sound dialog and hands its controls to VolumePanels, which reads and writes
 * the settings; the panel itself keeps only references to its widgets.
 */
using Engine;
using Tavrin.Audio;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

/// <summary>The sound dialog of the round: music and sound volumes, and the haptic option.</summary>
public class SoundPanel : UISimpleDialog
{
    public Slider? soundVolume;
    public Slider? musicVolume;
    public Text? textHaptic;
    public Image? background;

    public override void Show(Action? action)
    {
        base.Show(action);
        // Filled before the show animation is started, so the sliders and the label already hold
        // the current settings as they appear.
        VolumePanels.Fill(soundVolume, musicVolume, textHaptic);
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    public void UpdateSoundVolume() => VolumePanels.SetSound(soundVolume);

    public void UpdateMusicVolume() => VolumePanels.SetMusic(musicVolume);

    public void ChangeHapticState() => VolumePanels.NextHaptic(textHaptic);

    public override void Close()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
    }
}
