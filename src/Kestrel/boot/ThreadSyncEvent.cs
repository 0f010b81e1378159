/// <summary>Delivers one worker notification.</summary>
public delegate void ThreadSyncEvent(NotiData data);
