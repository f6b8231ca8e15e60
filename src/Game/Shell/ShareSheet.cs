using Engine;
using Tavrin.Game.UI;

/// <summary>
/// The desktop's share sheet, a dialog of the menu ("share"): the subject, the message with its link, the
/// captured picture and where it was saved, and a button that copies the message for pasting elsewhere.
/// </summary>
public class ShareSheet : UISimpleDialog
{
    public const string Key = "share";
    public const string CopyLabel = "COPY";
    public const string CopiedLabel = "COPIED!";

    public Text? textSubject;
    public Text? textMessage;
    /// <summary>The message's link, on a line of its own: an address has no spaces to wrap at.</summary>
    public Text? textLink;
    public Text? textPath;
    public Text? textCopy;
    public Image? picture;
    /// <summary>The frame round the picture: it takes the picture's shape within <see cref="frameBox"/>, so no empty band shows beside it.</summary>
    public RectTransform? frame;
    public Vector2 frameBox;
    public float frameRim;

    private Texture2D? shown;

    /// <summary>What the sheet shares; set each time it opens.</summary>
    public string Subject { get; private set; } = "";
    public string Message { get; private set; } = "";
    public string? PicturePath { get; private set; }

    /// <summary>Opens the scene's share sheet; without one nothing is shared, with a line in the log.</summary>
    public static void Open(string subject, string text, string? picturePath)
    {
        var data = new Dictionary<string, object> { ["subject"] = subject, ["text"] = text };
        if (picturePath != null) data["path"] = picturePath;
        var group = UISimpleDialogGroup.Instance;
        if (group == null || !group.items.Exists(i => i.key == Key && i.dialog != null))
        {
            Debug.Log("ShareSheet.Open() - no share sheet in this scene; nothing shared");
            return;
        }
        group.Show(Key, data, (Action?)null);
    }

    public override void Show(Dictionary<string, object>? data, Action? action)
    {
        base.Show(data, action);
        Subject = Read(data, "subject");
        Message = Read(data, "text");
        PicturePath = data != null && data.TryGetValue("path", out var p) ? p as string : null;
        if (textSubject != null) textSubject.text = Subject;
        var (words, link) = SplitLink(Message);
        // the window's fonts hold no emoji: the heart is drawn as a glyph they have
        if (textMessage != null) textMessage.text = words.Replace("💖", "<color=#EC407A>♥</color>", StringComparison.Ordinal);
        if (textLink != null) textLink.text = link;
        if (textPath != null) textPath.text = PicturePath ?? "no picture was saved";
        if (textCopy != null) textCopy.text = CopyLabel;
        ShowPicture();
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    /// <summary>The words, and the address they end with (none when they end otherwise).</summary>
    public static (string words, string link) SplitLink(string message)
    {
        var trimmed = message.TrimEnd();
        var cut = trimmed.LastIndexOf(' ');
        var last = trimmed[(cut + 1)..];
        return Uri.TryCreate(last, UriKind.Absolute, out _) && last.Contains("://", StringComparison.Ordinal)
            ? (trimmed[..Math.Max(0, cut)], last)
            : (message, "");
    }

    private static string Read(Dictionary<string, object>? data, string key) =>
        data != null && data.TryGetValue(key, out var value) ? value as string ?? "" : "";

    private void ShowPicture()
    {
        if (picture == null) return;
        byte[]? png = null;
        if (PicturePath != null)
        {
            try { png = File.ReadAllBytes(PicturePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("ShareSheet - cannot read " + PicturePath + ": " + e.Message);
            }
        }
        var texture = new Texture2D(1, 1) { name = "shared picture" };
        if (png == null || !texture.LoadImage(png))
        {
            Destroy(texture);
            picture.enabled = false;
            return;
        }
        if (shown != null) Destroy(shown);
        shown = texture;
        picture.sprite = Sprite.Create(texture);
        picture.enabled = true;
        FitFrame(texture.width, texture.height);
    }

    private void FitFrame(int width, int height)
    {
        if (frame == null || width <= 0 || height <= 0) return;
        var room = frameBox - new Vector2(2 * frameRim, 2 * frameRim);
        var scale = System.Math.Min(room.x / width, room.y / height);
        frame.sizeDelta = new Vector2(width * scale + 2 * frameRim, height * scale + 2 * frameRim);
    }

    /// <summary>The message goes to the clipboard, ready to paste into a mail or a chat.</summary>
    public void Copy()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        GUIUtility.systemCopyBuffer = Message;
        if (textCopy != null) textCopy.text = CopiedLabel;
    }

    public override void Close()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
    }

    protected override void OnDestroy()
    {
        if (shown != null) Destroy(shown);
    }
}
