namespace Engine;

/// <summary>
/// A full-screen pass: while enabled on an active object, every drawn frame goes through its material
/// before it reaches the screen. Passes run by ascending <see cref="order"/>, equal orders in creation order.
/// </summary>
public sealed class PostProcessPass : MonoBehaviour
{
    private static int created;

    public Material? material;
    public int order;
    private int sequence;

    /// <summary>Enabled, with a material that changes the picture.</summary>
    public bool IsActive => isActiveAndEnabled && material != null && !ScreenShaders.IsNeutral(material);

    internal int Sequence => sequence;

    protected override void Awake() => sequence = ++created;
    protected override void OnEnable() => PostProcessing.Add(this);
    protected override void OnDisable() => PostProcessing.Remove(this);
}

/// <summary>The enabled passes of the world and which of them act on this frame.</summary>
public static class PostProcessing
{
    private static readonly List<PostProcessPass> Enabled = new();
    private static readonly List<PostProcessPass> ActiveList = new();

    internal static void Add(PostProcessPass pass) { if (!Enabled.Contains(pass)) Enabled.Add(pass); }
    internal static void Remove(PostProcessPass pass) => Enabled.Remove(pass);

    /// <summary>The passes that change the picture, in the order they apply. The list is reused by the next call.</summary>
    public static IReadOnlyList<PostProcessPass> ActivePasses()
    {
        ActiveList.Clear();
        foreach (var p in Enabled)
            if (p.IsActive) ActiveList.Add(p);
        // insertion sort: a handful of passes, and no allocation per frame
        for (var i = 1; i < ActiveList.Count; i++)
        {
            var x = ActiveList[i];
            var j = i - 1;
            while (j >= 0 && Before(x, ActiveList[j])) { ActiveList[j + 1] = ActiveList[j]; j--; }
            ActiveList[j + 1] = x;
        }
        return ActiveList;
    }

    public static bool AnyActive
    {
        get
        {
            foreach (var p in Enabled)
                if (p.IsActive) return true;
            return false;
        }
    }

    private static bool Before(PostProcessPass a, PostProcessPass b) => a.order != b.order ? a.order < b.order : a.Sequence < b.Sequence;

    internal static void Reset()
    {
        Enabled.Clear();
        ActiveList.Clear();
    }
}

/// <summary>A renderer that can draw a frame off screen and bring it to the screen through full-screen passes.</summary>
public interface IScreenPassRenderer
{
    /// <summary>Called before the frame's canvases; false when none of the passes can be drawn, so the frame goes straight to the screen.</summary>
    bool BeginScreenPasses(IReadOnlyList<PostProcessPass> passes);

    /// <summary>Draws the captured frame to the screen through the passes begun with.</summary>
    void EndScreenPasses();
}
