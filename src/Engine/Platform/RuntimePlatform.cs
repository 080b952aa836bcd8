using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The platform the client runs on.</summary>
public enum RuntimePlatform
{
    WindowsPlayer = 0,
    OSXPlayer = 1,
    LinuxPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
}
