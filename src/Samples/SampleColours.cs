using Engine;

namespace ORVEL.Samples;

/// <summary>The colours the sample screens share: dark-blue cards with a warm accent.</summary>
internal static class SampleColours
{
    public static readonly Color Background = Color.FromBytes(14, 27, 56);
    public static readonly Color Card = Color.FromBytes(28, 48, 92);
    public static readonly Color Accent = Color.FromBytes(255, 196, 61);
    public static readonly Color Soft = Color.FromBytes(190, 205, 235);
}
