using Engine;

/// <summary>The power meter: correct daubs pour power in, and every full meter drops an item into the tube.</summary>
public class BingoBonusView : MonoBehaviour
{
    public BonusTube? bonusTube;
    public Image? bonusImage;
    public float speed = 2;
    public float power;
    public float fillAmount;
    private float waterWave;
    private float waveTime;

    public void AddPower(float value)
    {
        power += value;
        waterWave = 0.05f;
        waveTime = 0;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var moved = Mathf.Clamp(speed * dt, 0, power);
        power -= moved;
        fillAmount += moved;
        if (fillAmount >= 1)
        {
            (bonusTube ?? BonusTube.Instance)?.CreateRandomBonus();
            fillAmount -= 1;
        }
        var w = MathF.Sin(10 * waveTime);
        if (power <= 0)
        {
            w *= waterWave;
            waterWave *= 0.98f;
            waveTime += dt;
        }
        else w = 0;
        if (bonusImage != null) bonusImage.fillAmount = Mathf.Clamp01(fillAmount + w);
    }
}
