namespace GameBalance;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType
{
    AWD = 0,
    FWD = 1,
    RWD = 2,
}
