using Engine;

namespace ORVEL;

/// <summary>Picks the splash logo the configuration asks for.</summary>
public class LogoCanvas : Component
{
    public GameObject? KXLogoPanel;
    public GameObject? ORVELLogoPanel;

    protected override void OnEnable()
    {
        if (!WidgetHooks.ShowORVELGamesSplashScreen()) return;
        KXLogoPanel?.SetActive(false);
        ORVELLogoPanel?.SetActive(true);
    }
}
