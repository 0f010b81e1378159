using Kestrel.Platform;
using VellumEngine;

namespace Kestrel;

public static partial class GameUtil
{
    /// <summary>The engine's numeric identifier of the running platform.</summary>
    public static int GetRuntimePlatform() => (int)Application.Platform;

    /// <summary>Asks the platform activity to take a picture with the camera.</summary>
    public static void OpenAndroidCamera() => PlatformActivity.Current.Call("TakePhoto", "takePhoto");

    /// <summary>Asks the platform activity to let the player pick a picture from the album.</summary>
    public static void OpenAndroidAlbum() => PlatformActivity.Current.Call("TakePhoto", "takeSave");

    /// <summary>No effect on this platform.</summary>
    public static void OpenIOSAlbum()
    {
    }
}
