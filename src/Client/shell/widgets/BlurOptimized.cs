using Engine;
using Engine.Effects;

namespace ORVEL;

/// <summary>
/// The blur image effect a camera carries: downsample level, blur size, iterations and its
/// shader. The renderer blurs the camera's view through a chain of smaller render targets: the view is
/// halved <see cref="Downsample"/> + <see cref="BlurIterations"/> times, and <see cref="BlurSize"/>
/// (up to <see cref="FullBlurSize"/>) sets how much of the blurred view replaces the sharp one, so
/// fading the size fades the blur. On an object of a canvas it blurs that object's branch instead.
/// </summary>
public class BlurOptimized : Component
{
    /// <summary>The blur size at which the blurred view covers the sharp one completely.</summary>
    public const float FullBlurSize = 3f;

    public int Downsample = 1;
    public float BlurSize = 3f;
    public int BlurIterations = 2;
    public string? BlurShader;
    private Camera? _camera;
    private Engine.UI.UiBlur? _uiBlur;

    /// <summary>The blur this renderer provides by name (the render-target chain), or null.</summary>
    public static string? FindShader(string name) => name == BlurOptimizedCamera.ShaderName ? name : null;

    /// <summary>The halvings the renderer makes for the current settings.</summary>
    public int Passes => Math.Clamp(Downsample + BlurIterations, 1, Engine.Rendering.BlurChain.MaxPasses);

    /// <summary>How much of the blurred view is shown for the current size (0..1).</summary>
    public float Amount => Math.Clamp(BlurSize / FullBlurSize, 0f, 1f);

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (_camera is not null && IsAlive(_camera))
        {
            _camera.BlurPasses = 0;
            _camera.BlurAmount = 0f;
        }
        if (_uiBlur is not null && IsAlive(_uiBlur))
        {
            _uiBlur.Passes = 0;
            _uiBlur.Amount = 0f;
        }
    }

    /// <summary>Blurs the camera on this object, or, on an object of a canvas, the branch it draws.</summary>
    private void Apply()
    {
        if (BlurShader is null) return;
        _camera ??= GetComponent<Camera>();
        if (_camera is not null)
        {
            _camera.BlurPasses = Passes;
            _camera.BlurAmount = Amount;
            return;
        }
        _uiBlur ??= RectTransform is null ? null : GetComponent<Engine.UI.UiBlur>() ?? AddComponent<Engine.UI.UiBlur>();
        if (_uiBlur is null) return;
        _uiBlur.Passes = Passes;
        _uiBlur.Amount = Amount;
    }
}
