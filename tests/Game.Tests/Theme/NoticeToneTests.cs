/*
 * Shows a BingoNotify over a themed image and label, and compares their colours with the loaded
 * theme's warning and normal entries.
 */
using Engine;
using Tavrin.Theme;

namespace Game.Tests.Theme;

public sealed class NoticeToneTests : ThemeFixture
{
    [Fact]
    public void AWarningWearsTheThemesWarningColours_EvenThroughAThemeChange_AndGoodNewsItsOwn()
    {
        Manager.LoadTheme("Theme4");
        var back = Element<UIThemeImage>(null, ColorId(BingoNotify.BackId));
        var text = Element<UIThemeTextPro>(null, ColorId(BingoNotify.TextId));
        var notice = back.gameObject.AddComponent<BingoNotify>();
        notice.toned = [back, text];
        Color Ground() => back.GetComponent<Image>()!.color;
        Color Ink() => text.GetComponent<Text>()!.color;

        notice.Show("WRONG BALL", NoticeTone.Warning);
        Assert.Equal(Asset(4).GetColor(BingoNotify.WarningBackId), Ground());
        Assert.Equal(Asset(4).GetColor(BingoNotify.WarningTextId), Ink());

        // No second Show follows this load, so the notice must keep its Warning tone and repaint
        // from Theme2 by itself.
        Manager.LoadTheme("Theme2");
        Assert.Equal(Asset(2).GetColor(BingoNotify.WarningBackId), Ground());

        // Show without a tone means Good, which must also undo the warning colours left from
        // before.
        notice.Show("CORRECT");
        Assert.Equal(NoticeTone.Good, notice.Tone);
        Assert.Equal(Asset(2).GetColor(BingoNotify.BackId), Ground());
        Assert.Equal(Asset(2).GetColor(BingoNotify.TextId), Ink());
    }
}
