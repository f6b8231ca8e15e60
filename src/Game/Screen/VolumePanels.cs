/*
 * Carries the volumes and the haptic option between a dialog's controls and the audio and haptic
 * services. Fill loads the controls from the settings; the other methods write each change
 * straight through, and no state is kept here.
 */
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>The volume and haptic controls the sound and options dialogs share.</summary>
public static class VolumePanels
{
    public static void Fill(Slider? sound, Slider? music, Text? haptic)
    {
        // Set without notifying, so filling a slider raises no change event that would write the
        // volume back.
        sound?.SetValueWithoutNotify(AudioManager.GetSoundVolume());
        music?.SetValueWithoutNotify(AudioManager.GetMusicVolume());
        if (haptic != null) haptic.text = HapticFeedback.CurrOption.name;
    }

    // the platform's volume and the game's follow the slider together
    public static void SetSound(Slider? slider)
    {
        if (slider == null) return;
        Arena.ArenaPlatform.SoundVolume = slider.value;
        AudioManager.SetSoundVolume(slider.value);
    }

    public static void SetMusic(Slider? slider)
    {
        if (slider == null) return;
        Arena.ArenaPlatform.MusicVolume = slider.value;
        AudioManager.SetMusicVolume(slider.value);
    }

    public static void NextHaptic(Text? label)
    {
        PanelFx.Sound("button");
        HapticFeedback.NextOption();
        // Worked out after NextOption, so the switch follows the new level: None turns it off, any
        // other on.
        HapticFeedback.UseHapticFeedback = HapticFeedback.HapticLevel != HapticFeedbackLevel.None;
        if (label != null) label.text = HapticFeedback.CurrOption.name;
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.Menu);
    }
}
