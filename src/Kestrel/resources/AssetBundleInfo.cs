using VellumEngine;

/// <summary>The record of one loaded bundle and its reference count.</summary>
public class AssetBundleInfo
{
    /// <summary>The open bundle.</summary>
    public Bundle m_AssetBundle;

    /// <summary>References taken by served requests and by loaded dependants; it can go below zero.</summary>
    public int m_ReferencedCount;

    /// <summary>Records an open bundle with a count of 0.</summary>
    public AssetBundleInfo(Bundle assetBundle)
    {
        m_AssetBundle = assetBundle;
    }
}
