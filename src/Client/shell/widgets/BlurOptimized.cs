using Engine;
using Engine.Effects;

namespace ORVEL;

/// <summary>
/// The blur image effect a camera carries: downsample level, blur size, iterations and its
/// shader. The renderer blurs the camera's view through a chain of smaller render targets: the view is
/// halved <see cref="Downsample"/> + <see cref="BlurIterations"/> times, and <see cref="BlurSize"/>
/// (up to <see cref="FullBlurSize"/>) sets how much of the blurred view replaces the sharp one, so
/// fading the size fades the blur.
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
    }

    private void Apply()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null || BlurShader is null) return;
        _camera.BlurPasses = Passes;
        _camera.BlurAmount = Amount;
    }
}
