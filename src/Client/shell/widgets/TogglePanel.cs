using Engine;

namespace ORVEL;

/// <summary>Shows its object while a toggle is on.</summary>
public class TogglePanel : Component
{
    public void ActivatePanel(bool isActive) => GameObject.SetActive(isActive);
}
