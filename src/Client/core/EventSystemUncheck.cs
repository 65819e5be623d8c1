using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>Switches off the input module it refers to at creation.</summary>
public sealed class EventSystemUncheck : Component
{
    public StandaloneInputModule? standaloneInput;

    protected override void Awake()
    {
        if (standaloneInput is not null && IsAlive(standaloneInput)) standaloneInput.Enabled = false;
    }
}
