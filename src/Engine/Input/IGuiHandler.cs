namespace Engine;

/// <summary>Components that take part in immediate-mode GUI passes.</summary>
public interface IGuiHandler
{
    void OnGUI();
}
