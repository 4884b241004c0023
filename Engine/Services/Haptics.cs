namespace Engine.Services;

/// <summary>How strong a haptic pulse is.</summary>
public enum HapticImpulse
{
    Light = 0,
    Medium = 1,
}

/// <summary>A device that can give haptic pulses.</summary>
public interface IHapticsDevice
{
    /// <summary>Gives one pulse of the given strength.</summary>
    void Pulse(HapticImpulse impulse);
}

/// <summary>
/// The haptic feedback service. Desktop machines have no vibration motor, so the default device does nothing; a
/// platform (or a test) may install its own with <see cref="Device"/>.
/// </summary>
public static class Haptics
{
    private sealed class NoDevice : IHapticsDevice
    {
        public void Pulse(HapticImpulse impulse)
        {
        }
    }

    private static readonly IHapticsDevice s_none = new NoDevice();
    private static IHapticsDevice s_device = s_none;

    /// <summary>The device pulses go to; setting null restores the silent default.</summary>
    public static IHapticsDevice Device
    {
        get => s_device;
        set => s_device = value ?? s_none;
    }

    /// <summary>A light pulse.</summary>
    public static void LightImpulse() => s_device.Pulse(HapticImpulse.Light);

    /// <summary>A medium pulse.</summary>
    public static void MediumImpulse() => s_device.Pulse(HapticImpulse.Medium);
}
