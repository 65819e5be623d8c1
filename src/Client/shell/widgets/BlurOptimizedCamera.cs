/*
 * Drives a blur effect on this camera's object through timed fades. Blur and UnBlur only set a
 * direction flag and a duration; Update then moves the blur size, frame by frame, between zero and
 * the size read in Awake. A finished fade-out destroys the effect, so the next Blur has
 * GetBlurEffect add a new one and puts the saved downsample and iteration settings on it.
 */
using Engine;

namespace ORVEL;

/// <summary>Fades a full-screen blur on its camera in and out.</summary>
public class BlurOptimizedCamera : Component
{
    public const string ShaderName = "Hidden/FastBlur";

    public BlurOptimized? BlurEffect;
    private float _blurSize;
    private bool _fadeOut;
    private bool _fadeIn;
    private float _fadeTime;
    private float _totalFadeTime;
    private int _blurEffectDownsample;
    private int _blurEffectIterations;

    protected override void Awake()
    {
        GetBlurEffect();
        if (BlurEffect is null) return;
        _blurEffectDownsample = BlurEffect.Downsample;
        _blurEffectIterations = BlurEffect.BlurIterations;
        _blurSize = BlurEffect.BlurSize;
        BlurEffect.Enabled = false;
    }

    public BlurOptimized? GetBlurEffect()
    {
        // A destroyed effect can leave a reference that is not null, so the alive check is needed
        // to replace it.
        if (BlurEffect is null || !EngineObject.IsAlive(BlurEffect))
        {
            BlurEffect = GetComponent<BlurOptimized>() ?? AddComponent<BlurOptimized>();
            BlurEffect.BlurShader = BlurOptimized.FindShader(ShaderName);
        }
        // Without the blur the renderer provides, the game-selection overlay stands in for it.
        if (BlurEffect is null || BlurEffect.BlurShader is null) WidgetHooks.AddGameSelectionOverlay?.Invoke();
        return BlurEffect;
    }

    public void Blur(float time)
    {
        GetBlurEffect();
        if (BlurEffect is null) return;
        BlurEffect.BlurSize = 0f;
        BlurEffect.Downsample = _blurEffectDownsample;
        BlurEffect.BlurIterations = _blurEffectIterations;
        BlurEffect.Enabled = true;
        _fadeIn = true;
        _fadeOut = false;
        _totalFadeTime = time;
    }

    public void UnBlur(float time)
    {
        if (BlurEffect is null) return;
        // Each of the two calls clears the other's flag, so one direction runs at a time.
        _fadeOut = true;
        _fadeIn = false;
        _totalFadeTime = time;
    }

    protected override void Update()
    {
        if (BlurEffect is null) return;
        if (_fadeOut)
        {
            _fadeTime += Time.DeltaTime;
            // With a size of 3 and a time of 2 seconds, 0.5 seconds in gives (1 - 0.25) × 3 =
            // 2.25. A time of zero skips the division and ends the fade in this same Update.
            BlurEffect.BlurSize = _totalFadeTime > 0 ? (1f - _fadeTime / _totalFadeTime) * _blurSize : 0f;
            if (_fadeTime >= _totalFadeTime)
            {
                _fadeTime = 0f;
                _fadeOut = false;
                BlurEffect.Enabled = false;
                Destroy(BlurEffect);
                BlurEffect = null;
            }
        }
        else if (_fadeIn)
        {
            _fadeTime += Time.DeltaTime;
            BlurEffect.BlurSize = _totalFadeTime > 0 ? _blurSize * _fadeTime / _totalFadeTime : _blurSize;
            if (_fadeTime >= _totalFadeTime)
            {
                _fadeTime = 0f;
                _fadeIn = false;
                BlurEffect.BlurSize = _blurSize;
            }
        }
    }
}
