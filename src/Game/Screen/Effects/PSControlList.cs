using Engine;

/// <summary>Moves a group of particle systems to one sorting order (for clips that lift them above a canvas).</summary>
public class PSControlList : MonoBehaviour
{
    public List<ParticleSystem> pss = new();

    public int SortingOrder
    {
        set
        {
            foreach (var ps in pss)
                if (ps != null) ps.sortingOrder = value;
        }
    }
}
