/*
 * Makes a toggle non-interactable while it is on, so a user's click cannot clear it and a value
 * change from code has to unlock it.
 */
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>A toggle that cannot be clicked off while it is on.</summary>
public class ToggleBtn : Component
{
    private Toggle? _toggle;

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(ActivateButton);
    }

    protected override void Start()
    {
        // Covers the starting state, before a change event has arrived.
        if (_toggle is not null) _toggle.Interactable = !_toggle.IsOn;
    }

    public void ActivateButton(bool isActive)
    {
        WidgetHooks.PlayTouchEffectForwardSound?.Invoke();
        if (_toggle is not null) _toggle.Interactable = !isActive;
    }
}
