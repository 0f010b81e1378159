namespace VellumEngine;

/// <summary>What made a touch.</summary>
public enum TouchType
{
    /// <summary>A finger on the screen.</summary>
    Direct = 0,

    /// <summary>A remote or indirect device.</summary>
    Indirect = 1,

    /// <summary>A pen.</summary>
    Stylus = 2,
}
