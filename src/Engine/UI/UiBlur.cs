namespace Engine.UI;

/// <summary>
/// Blurs what has been drawn inside its rectangle once its children are drawn (their drawing and what
/// lay beneath it), laid over the sharp picture at <see cref="Amount"/>: the way a camera's blur works,
/// for a branch of a canvas.
/// </summary>
public sealed class UiBlur : UIBehaviour, IUiOverlay
{
    private int _passes;
    private float _amount;

    /// <summary>How many times the area is halved (0: no blur).</summary>
    public int Passes
    {
        get => _passes;
        set { if (_passes == value) return; _passes = value; SetDrawDirty(); }
    }

    /// <summary>How much of the blurred picture is shown, 0 to 1.</summary>
    public float Amount
    {
        get => _amount;
        set
        {
            var a = Math.Clamp(value, 0f, 1f);
            if (_amount == a) return;
            _amount = a;
            SetDrawDirty();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetDrawDirty();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        SetDrawDirty();
    }

    void IUiOverlay.PopulateOverlay(in UiDrawContext ctx)
    {
        if (_passes <= 0 || _amount <= 0f || RectTransform is not { } rt) return;
        ctx.List.Blur(UiRenderer.ScreenRect(rt, ctx.ToCanvas, ctx.Canvas), _passes, _amount, this);
    }
}
