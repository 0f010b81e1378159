/// <summary>The names of every bus message of the system.</summary>
public static class NotiConst
{
    /// <summary>Starts the host; handled once by the start-up command.</summary>
    public const string START_UP = "StartUp";
    /// <summary>A socket event for the scripts; handled by the socket command.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    /// <summary>A socket error for the scripts; handled by the socket error command.</summary>
    public const string DISPATCH_ERROR = "DispatchError";
    /// <summary>Boot screen tip line.</summary>
    public const string UPDATE_TIP = "UpdateTip";
    /// <summary>Boot screen progress line.</summary>
    public const string UPDATE_MESSAGE = "UpdateMessage";
    /// <summary>Boot screen progress line (extraction); sent by nothing in the host.</summary>
    public const string UPDATE_EXTRACT = "UpdateExtract";
    /// <summary>The path of a finished download, from the download notification thread.</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    /// <summary>Boot screen progress bar value, an integer 0 to 100.</summary>
    public const string UPDATE_PROGRESS_VALUE = "UpdateProgressValue";
    /// <summary>Shows or hides the boot screen progress bar.</summary>
    public const string SET_PROGRESS_ACTIVE = "SetProgressActive";
    /// <summary>The download rate text, from the download notification thread; nothing receives it.</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
