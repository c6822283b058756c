namespace TQ.FeatureSupport;

/// <summary>Classes of machines; a smaller value is a stronger machine. Masks may combine several.</summary>
[Flags]
public enum EDeviceType
{
    UltraHightEnd = 1,
    VeryHighEnd = 2,
    HighEnd = 4,
    MediumEnd = 8,
    LowEnd = 16,
}

/// <summary>Parts of the look a class may use.</summary>
public enum EFeatureType
{
    Fog = 0,
    FoliageBending = 1,
    FracturedDestruction = 2,
    NormalMaps = 3,
    SpecularMaps = 4,
    Vignette = 6,
}
