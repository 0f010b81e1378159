/// <summary>A job for the worker thread: its kind and its arguments.</summary>
public class ThreadEvent
{
    /// <summary>The job kind: "UpdateDownload" or "UpdateExtract".</summary>
    public string Key = string.Empty;

    /// <summary>The job's arguments; a download takes the source URL, then the local file path, then optionally
    /// the expected MD5 and size of the file.</summary>
    public List<object> evParams = new();
}
