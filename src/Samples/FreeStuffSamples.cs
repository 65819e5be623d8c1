using Engine;
using Engine.UI;

namespace ORVEL.Samples;

/// <summary>Sample screens of the free-stuff panel: its offer tab, and its social tab.</summary>
internal static class FreeStuffSamples
{
    public static void Panel(bool social)
    {
        HubSamples.GameSelection();
        FindHelper.Run(() =>
        {
            PanelManager.Instance.OpenPanel(PANEL.FREE_STUFF);
            if (!social) return;
            FindHelper.Run(() =>
            {
                if (GameObject.Find("SocialTab")?.GetComponent<Toggle>() is { } tab) tab.IsOn = true;
            }, 5);
        }, 30);
    }
}
