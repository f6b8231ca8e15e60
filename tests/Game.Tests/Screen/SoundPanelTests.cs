/*
 * Opens the sound and options dialogs through the dialog group and works their controls by
 * simulated touches. Both dialogs use the same child paths, so one test body covers the two keys.
 * Results are read from the platform volumes, PlayerPrefs, the button label and the recorded
 * vibrations.
 */
using Arena;
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Screen;

public sealed class SoundPanelTests : IDisposable
{
    private readonly RoundScreen screen = new();

    public void Dispose() => screen.Dispose();

    private UISimpleDialog Open(string key)
    {
        screen.group.Show(key, (Action?)null);
        // The show animation has to finish first, so that touches meet the controls at their final
        // place.
        screen.Settle();
        return screen.group.items.First(i => i.key == key).dialog!;
    }

    /// <summary>Touches a slider at a fraction of its width, as a finger would.</summary>
    private void Touch(Slider slider, float fraction)
    {
        var corners = new Vector3[4];
        slider.rectTransform.GetWorldCorners(corners);
        // Corner 0 is bottom left, 1 top left and 3 bottom right, so this is a point at the given
        // fraction of the width and half the height.
        var point = new Vector2(corners[0].x + (corners[3].x - corners[0].x) * fraction, (corners[0].y + corners[1].y) / 2);
        screen.host.Tap(point);
    }

    [Theory]
    [InlineData("sound", true)]
    [InlineData("sound", false)]
    [InlineData("options", true)]
    [InlineData("options", false)]
    public void EachSlider_SetsThePlatformsAndTheGamesVolume_OfItsOwnChannel(string key, bool music)
    {
        var panel = Open(key);
        var slider = panel.transform.Find(music ? "Window/MusicVolume" : "Window/SoundVolume")!.gameObject.GetComponent<Slider>()!;
        Touch(slider, 0.3f);
        Assert.Equal(0.3f, slider.value, 2);
        var (changed, untouched) = music ? ("MusicVolume", "SoundVolume") : ("SoundVolume", "MusicVolume");
        Assert.Equal(0.3f, music ? ArenaPlatform.MusicVolume : ArenaPlatform.SoundVolume, 2);
        // The other channel keeps the 0.5 set by RoundScreen, and its key must not exist, so even
        // opening the dialog may not write it.
        Assert.Equal(0.5f, music ? ArenaPlatform.SoundVolume : ArenaPlatform.MusicVolume);
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(changed, -1), 2);
        Assert.False(PlayerPrefs.HasKey(untouched));
    }

    [Theory]
    [InlineData("sound")]
    [InlineData("options")]
    public void HapticButton_PressedThreeTimes_ReturnsToTheFirstOption(string key)
    {
        var panel = Open(key);
        var label = panel.transform.Find("Window/Haptic/Label")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("GAME/MENU", label.text);
        var seen = new List<string>();
        var switchedOn = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            screen.TapButton(panel, "Window/Haptic");
            seen.Add(label.text);
            // The default of -1 would show a missing key. OFF stores 0, and both other options
            // store 1.
            switchedOn.Add(PlayerPrefs.GetInt("haptic", -1));
        }
        Assert.Equal(["OFF", "GAME ONLY", "GAME/MENU"], seen);
        Assert.Equal([0, 1, 1], switchedOn);
        // the medium pulse is felt only where menus may vibrate
        Assert.Equal(1, screen.Pulses(54));
    }
}
