using Engine;

/// <summary>Lays a colour over the screen that blends between two colours; a second call reverses from where it is.</summary>
public class ScreenBlend : MonoBehaviour
{
    public enum State
    {
        /// <summary>At the first colour.</summary>
        Blend0 = 0,
        /// <summary>At the second colour.</summary>
        Blend1 = 1,
        Blend0to1 = 2,
        Blend1to0 = 3,
    }

    public static ScreenBlend? Instance { get; private set; }

    public State state;
    public float waitTime;
    /// <summary>One over the blend time.</summary>
    public float mTime = 1;
    public float blendValue;
    public Material? material;
    public PostProcessPass? pass;

    protected override void Awake()
    {
        Instance = this;
        // the blend is always on; while its colour is clear it costs nothing
        ScreenPassOrder.Attach(this, ref pass, ref material, ScreenShaders.Blend, ScreenPassOrder.ScreenBlend).enabled = true;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Blend(float waitTime, float time, Color a, Color b)
    {
        this.waitTime = waitTime;
        // no time means at once; it must not turn into infinity times a zero step
        mTime = time > 0 ? 1 / time : float.MaxValue;
        material?.SetColor("_Color", a);
        material?.SetColor("_Color2", b);
        switch (state)
        {
            case State.Blend0: state = State.Blend0to1; blendValue = 0; break;
            case State.Blend1: state = State.Blend1to0; blendValue = 1; break;
            case State.Blend0to1: state = State.Blend1to0; break;
            case State.Blend1to0: state = State.Blend0to1; break;
        }
        Apply();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (state == State.Blend0to1)
        {
            blendValue = Mathf.Clamp01(blendValue + dt * mTime);
            if (blendValue >= 1) state = State.Blend1;
        }
        else if (state == State.Blend1to0)
        {
            blendValue = Mathf.Clamp01(blendValue - dt * mTime);
        }
        Apply();
    }

    private void Apply() => material?.SetFloat("_Blend", blendValue);
}
