namespace VellumEngine;

public sealed partial class Bundle
{
    /// <summary>
    /// Opens a bundle file off the main thread; the request completes on a later frame, with the bundle or with
    /// the <see cref="BundleException"/> that names the file.
    /// </summary>
    public static BundleOpenRequest OpenFileAsync(string path)
    {
        var request = new BundleOpenRequest(path);
        RunOpen(request, () => File.ReadAllBytes(path));
        return request;
    }

    /// <summary>Loads a main asset as the given type off the main thread; see <see cref="Load(string, Type)"/>.</summary>
    public AssetLoadRequest LoadAsync(string name, Type type) =>
        RunLoad(name, () => Load(name, type) is { } asset ? [asset] : []);

    /// <summary>Loads a main asset and its sub-assets of the given type off the main thread; see <see cref="LoadWithSubAssets(string, Type)"/>.</summary>
    public AssetLoadRequest LoadWithSubAssetsAsync(string name, Type type) =>
        RunLoad(name, () => LoadWithSubAssets(name, type));

    /// <summary>Reads the bytes on a worker, opens them there, and registers and completes on the main thread.</summary>
    internal static void RunOpen(BundleOpenRequest request, Func<byte[]> read, Action<byte[]>? onRead = null)
    {
        var engine = EngineInstance.Current;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Bundle? bundle = null;
            Exception? error = null;
            try
            {
                byte[] bytes;
                try
                {
                    bytes = read();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or TaskCanceledException)
                {
                    throw new BundleException(request.Source, "cannot be read (" + e.Message + ")", e);
                }
                onRead?.Invoke(bytes);
                request.Report(0.9f);
                bundle = OpenStream(new MemoryStream(bytes, writable: false), request.Source, register: false);
            }
            catch (Exception e)
            {
                error = e;
            }
            engine.Post(() =>
            {
                if (bundle is not null)
                    bundle.Register();
                request.Finish(bundle, error);
            });
        });
    }

    private AssetLoadRequest RunLoad(string name, Func<Asset[]> load)
    {
        ArgumentNullException.ThrowIfNull(name);
        var request = new AssetLoadRequest(name);
        var engine = EngineInstance.Current;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Asset[] assets = [];
            Exception? error = null;
            try
            {
                assets = load();
            }
            catch (Exception e)
            {
                error = e;
            }
            // The dispatcher runs posted work at the start of a frame, so the request never completes in the frame it was made.
            engine.Post(() => request.Finish(assets, error));
        });
        return request;
    }
}
