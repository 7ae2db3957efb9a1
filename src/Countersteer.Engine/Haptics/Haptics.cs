using Countersteer.Engine.Diagnostics;

namespace Countersteer.Engine.Haptics;

public enum ImpactStrength { Light, Medium, Heavy }

/// <summary>Impact pulses of three strengths.</summary>
public interface IHaptics
{
    void Impact(ImpactStrength strength);
}

/// <summary>Records and logs every pulse; on the desktop there is no vibration motor, so this is the real backend too.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly Logger? _log;

    public RecordingHaptics(Logger? log = null) => _log = log;

    public List<ImpactStrength> Pulses { get; } = new();

    public void Impact(ImpactStrength strength)
    {
        Pulses.Add(strength);
        _log?.Info($"haptic pulse: {strength.ToString().ToLowerInvariant()}");
    }
}
