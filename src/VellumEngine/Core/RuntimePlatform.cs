namespace VellumEngine;

/// <summary>The platform the program runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A Linux desktop.</summary>
    LinuxDesktop,

    /// <summary>A Windows desktop.</summary>
    WindowsDesktop,

    /// <summary>A macOS desktop.</summary>
    MacDesktop,

    /// <summary>An Android phone.</summary>
    Android,

    /// <summary>An iPhone.</summary>
    IOS,
}
