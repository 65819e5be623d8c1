namespace ORVEL;

/// <summary>Quality levels picked from the device's memory.</summary>
public enum QualitySetting
{
    HIGH = 0,
    MEDIUM = 1,
    LOW = 2,
}
