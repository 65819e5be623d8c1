/*
 * Names four easing choices; None, being 0, is the default value.
 */
namespace ORVEL;

public enum EaseType
{
    None = 0,
    In = 1,
    Out = 2,
    InOut = 3,
}
