using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

public partial class ResourceManager
{
    /// <summary>Where the development tree keeps configuration files, below the program folder's parent.</summary>
    public const string ConfigFolder = "Assets/AssetBundle/Config/";

    /// <summary>Queues a load of one object template.</summary>
    public void LoadTemplate(string abName, string assetName, Action<Asset?[]> func) => LoadTemplate(abName, [assetName], func);

    /// <summary>Queues a load of object templates.</summary>
    public void LoadTemplate(string abName, string[] assetNames, Action<Asset?[]> func) => LoadAsset<ObjectTemplate>(abName, assetNames, func);

    /// <summary>Queues a load of object templates for a script; the function gets the array and is released after the call.</summary>
    public void LoadTemplate(string abName, string[] assetNames, LuaFunction func) => LoadAsset<ObjectTemplate>(abName, assetNames, null, func);

    /// <summary>Queues a load of one skeleton data asset of the skeletal-animation runtime.</summary>
    public void LoadSkeletonDataAsset(string abName, string assetName, Action<Asset?[]> func) =>
        LoadSkeletonDataAsset(abName, [assetName], func);

    /// <summary>Queues a load of skeleton data assets.</summary>
    public void LoadSkeletonDataAsset(string abName, string[] assetNames, Action<Asset?[]> func) =>
        LoadAsset<SkeletonData>(abName, assetNames, func);

    /// <summary>Queues a load of skeleton data assets for a script; the function gets the array and is released after the call.</summary>
    public void LoadSkeletonDataAsset(string abName, string[] assetNames, LuaFunction func) => LoadAsset<SkeletonData>(abName, assetNames, null, func);

    /// <summary>Queues a load of one text asset.</summary>
    public void LoadTextAsset(string abName, string assetName, Action<Asset?[]> func) => LoadTextAsset(abName, [assetName], func);

    /// <summary>Queues a load of text assets.</summary>
    public void LoadTextAsset(string abName, string[] assetNames, Action<Asset?[]> func) => LoadAsset<TextAsset>(abName, assetNames, func);

    /// <summary>Queues a load of text assets for a script; the function gets the array and is released after the call.</summary>
    public void LoadTextAsset(string abName, string[] assetNames, LuaFunction func) => LoadAsset<TextAsset>(abName, assetNames, null, func);

    /// <summary>Queues a load of one sprite.</summary>
    public void LoadSprite(string abName, string assetName, Action<Asset?[]> func) => LoadSprite(abName, [assetName], func);

    /// <summary>Queues a load of sprites.</summary>
    public void LoadSprite(string abName, string[] assetNames, Action<Asset?[]> func) => LoadAsset<Sprite>(abName, assetNames, func);

    /// <summary>Queues a load of sprites for a script; the function gets the array and is released after the call.</summary>
    public void LoadSprite(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Sprite>(abName, assetNames, null, func);

    /// <summary>Queues a load of one texture.</summary>
    public void LoadTexture(string abName, string assetName, Action<Asset?[]> func) => LoadTexture(abName, [assetName], func);

    /// <summary>Queues a load of textures.</summary>
    public void LoadTexture(string abName, string[] assetNames, Action<Asset?[]> func) => LoadAsset<Texture>(abName, assetNames, func);

    /// <summary>Queues a load of textures for a script; the function gets the array and is released after the call.</summary>
    public void LoadTexture(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Texture>(abName, assetNames, null, func);

    /// <summary>Queues a load of one shader.</summary>
    public void LoadShader(string abName, string assetName, Action<Asset?[]> func) => LoadShader(abName, [assetName], func);

    /// <summary>Queues a load of shaders.</summary>
    public void LoadShader(string abName, string[] assetNames, Action<Asset?[]> func) => LoadAsset<Shader>(abName, assetNames, func);

    /// <summary>Queues a load of shaders for a script; the function gets the array and is released after the call.</summary>
    public void LoadShader(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Shader>(abName, assetNames, null, func);

    /// <summary>Queues a load of one audio clip.</summary>
    public void LoadAudioClip(string abName, string assetName, Action<Asset?[]> func) => LoadAudioClip(abName, [assetName], func);

    /// <summary>Queues a load of audio clips.</summary>
    public void LoadAudioClip(string abName, string[] assetNames, Action<Asset?[]> func) => LoadAsset<AudioClip>(abName, assetNames, func);

    /// <summary>Queues a load of audio clips for a script; the function gets the array and is released after the call.</summary>
    public void LoadAudioClip(string abName, string[] assetNames, LuaFunction func) => LoadAsset<AudioClip>(abName, assetNames, null, func);

    /// <summary>
    /// Delivers the sprite <paramref name="spName"/> of the atlas texture <paramref name="assetName"/>: at once when
    /// the bundle is loaded under exactly the given name (no reference is counted), otherwise after a queued sprite
    /// load (which counts one). Nothing is delivered when the atlas has no sprite of that name.
    /// </summary>
    public void LoadTpSprite(string abName, string assetName, string spName, Action<Sprite> func)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (!abName.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
        {
            abName += AppConst.ExtName;
        }
        if (m_LoadedAssetBundles.ContainsKey(abName))
        {
            PickSprite(abName, assetName, spName, func);
            return;
        }
        LoadSprite(abName, [assetName], _ => PickSprite(abName, assetName, spName, func));
    }

    /// <summary>
    /// <see cref="LoadTpSprite(string, string, string, Action{Sprite})"/> for a script: the function gets the sprite,
    /// then is released; when no sprite matches it is neither called nor released.
    /// </summary>
    public void LoadTpSprite(string abName, string assetName, string spName, LuaFunction func) =>
        LoadTpSprite(abName, assetName, spName, sprite => CallOnce(func, sprite, "ResourceManager: the Lua callback of LoadTpSprite failed"));

    /// <summary>Reads a configuration file of the development tree and, if given, calls the function with its text (the handle is kept).</summary>
    public void LoadConfig(string fileName, LuaFunction? func)
    {
        var text = LoadConfig(fileName);
        func?.Call(text);
    }

    /// <summary>
    /// Reads the configuration file <paramref name="fileName"/> + ".json" of the development tree (beside the
    /// program folder) as UTF-8 text. A file that cannot be read raises an error.
    /// </summary>
    public string LoadConfig(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var root = Path.GetDirectoryName(Util.ApplicationDataFolder) + "/" + ConfigFolder;
        var path = SafePath.Resolve(root, fileName + ".json", "LoadConfig");
        return File.ReadAllText(path, System.Text.Encoding.UTF8);
    }

    private void PickSprite(string abName, string assetName, string spName, Action<Sprite> func)
    {
        // A short or differently spelled name was loaded under its full name; look there too.
        var info = m_LoadedAssetBundles.GetValueOrDefault(abName)
            ?? m_LoadedAssetBundles.GetValueOrDefault(GetRealAssetPath(abName) ?? abName);
        if (info == null || !info.m_AssetBundle.IsLoaded)
        {
            return;
        }
        foreach (var asset in info.m_AssetBundle.LoadWithSubAssets(assetName, typeof(Sprite)))
        {
            if (asset.Name == spName)
            {
                func((Sprite)asset);
                return;
            }
        }
    }
}
