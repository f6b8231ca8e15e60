using Engine;

/// <summary>The full-screen passes of a scene, on one object of their own: fader, and for the round the shock wave, shake and blend.</summary>
public static class ScreenEffectsBuilder
{
    public static GameObject Build(bool roundEffects)
    {
        var go = new GameObject("ScreenEffects");
        if (roundEffects)
        {
            go.AddComponent<Shockwave>();
            go.AddComponent<EarthQuake>();
            go.AddComponent<ScreenBlend>();
        }
        go.AddComponent<CameraShader>();
        return go;
    }
}
