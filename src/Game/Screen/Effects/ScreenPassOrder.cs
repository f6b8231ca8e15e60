using Engine;

/// <summary>Where each full-screen effect sits in the chain: the fade comes last, so black covers everything.</summary>
public static class ScreenPassOrder
{
    public const int Shockwave = 0;
    public const int EarthQuake = 10;
    public const int ScreenBlend = 20;
    public const int Fader = 100;

    /// <summary>The pass and material an effect drives: those set in the scene, or new ones, switched off.</summary>
    public static PostProcessPass Attach(MonoBehaviour owner, ref PostProcessPass? pass, ref Material? material, string shader, int order)
    {
        ArgumentNullException.ThrowIfNull(owner);
        material ??= new Material(shader);
        pass ??= owner.gameObject.AddComponent<PostProcessPass>();
        pass.material = material;
        pass.order = order;
        pass.enabled = false;
        return pass;
    }
}
