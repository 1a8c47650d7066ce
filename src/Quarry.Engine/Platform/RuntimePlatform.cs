namespace Quarry.Engine;

/// <summary>The running platform the engine reports; the numbers are the platform codes scripts use.</summary>
public enum RuntimePlatform
{
    WindowsPlayer = 2,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
}
