using Engine;

namespace ORVEL;

/// <summary>
/// The blur image effect a camera carries: downsample level, blur size, iterations and its
/// shader. This renderer has no platform shaders, so no shader is ever found and the blur is
/// stood in for by the game-selection overlay (see <see cref="BlurOptimizedCamera"/>).
/// </summary>
public class BlurOptimized : Component
{
    public int Downsample = 1;
    public float BlurSize = 3f;
    public int BlurIterations = 2;
    public string? BlurShader;

    public static string? FindShader(string name) => null;
}
