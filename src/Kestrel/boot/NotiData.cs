/// <summary>A notification from the worker: its name, which doubles as the bus message name, and its value.</summary>
public class NotiData
{
    /// <summary>The notification name.</summary>
    public string evName;

    /// <summary>The notification's value.</summary>
    public object? evParam;

    /// <summary>A notification with its name and value.</summary>
    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
