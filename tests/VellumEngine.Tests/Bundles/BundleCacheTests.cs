/*
 * Runs BundleCache against plain paths, file URLs and small HTTP servers on the loopback address,
 * checking what comes from the cache, what is read again and what is refused. Fetching only starts
 * a request; StepUntilDone advances the engine until it completes, and then its bundle, error and
 * cache flag can be read. SourceReads tells a cache hit from a new read. Each test has its own
 * cache, but open bundles live in a static registry that must be emptied between tests.
 */
namespace VellumEngine.Tests.Bundles;

public sealed class BundleCacheTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder and
    /// equal file names cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cache").FullName;

    public override void Dispose()
    {
        // Some tests leave their last bundle open, so it is unloaded here, before its folder goes
        // and the base class cleans up.
        Bundle.UnloadAll(true);
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// The caller owns the returned bundle and either unloads it or leaves it to Dispose.
    /// </summary>
    private Bundle Fetch(BundleCache cache, string path, string hash, bool expectCached)
    {
        var request = cache.Fetch(path, hash);
        // Even a cache hit must not complete inside the call, so callers can rely on one order of
        // events in both cases.
        Assert.False(request.IsDone);
        TestBundles.StepUntilDone(request);
        Assert.Null(request.Error);
        Assert.Equal(expectCached, request.FromCache);
        return request.Bundle!;
    }

    [Fact]
    public void An_unchanged_hash_is_served_from_the_cache_and_a_new_one_is_read_again()
    {
        var cache = new BundleCache(1 << 20);
        var path = Path.Combine(_folder, "common.vellum3d");
        File.WriteAllBytes(path, TestBundles.Common());

        Fetch(cache, path, "hash1", expectCached: false).Unload(true);
        File.Delete(path);
        var second = Fetch(cache, "file://" + path, "hash1", expectCached: true);
        Assert.Equal("ui/common.vellum3d", second.Name);
        Assert.Equal(1, cache.SourceReads);
        second.Unload(true);

        File.WriteAllBytes(path, TestBundles.Bag());
        Assert.Equal("ui/bag.vellum3d", Fetch(cache, path, "hash2", expectCached: false).Name);
        Assert.Equal(2, cache.SourceReads);
        Assert.True(cache.Contains("hash1") && cache.Contains("hash2"));
    }

    [Fact]
    public void Without_a_hash_nothing_is_kept_and_the_capacity_drops_the_oldest()
    {
        var bytes = TestBundles.Bag();
        // The capacity is exactly two copies: h1 and h2 fill it, h3 pushes out h1, and the size
        // stays at two copies.
        var cache = new BundleCache(bytes.Length * 2);
        var path = Path.Combine(_folder, "bag.vellum3d");
        File.WriteAllBytes(path, bytes);

        Fetch(cache, path, "", expectCached: false).Unload(true);
        Assert.Equal(0, cache.SizeBytes);
        foreach (var hash in new[] { "h1", "h2", "h3" })
            Fetch(cache, path, hash, expectCached: false).Unload(true);
        Assert.False(cache.Contains("h1"));
        Assert.True(cache.Contains("h3"));
        Assert.Equal(bytes.Length * 2, cache.SizeBytes);
    }

    [Fact]
    public async Task Http_urls_are_downloaded_once_per_hash_and_a_failed_status_is_an_error()
    {
        var bytes = TestBundles.Bag();
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        var port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            // Two connections are answered: the bag and the missing file. Nobody answers a third,
            // so the last fetch can succeed only from the cache.
            for (var i = 0; i < 2; i++)
            {
                using var client = await server.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = new StreamReader(stream).ReadLine() ?? "";
                var body = request.Contains("/bag.vellum3d") ? bytes : [];
                var status = body.Length > 0 ? "200 OK" : "404 Not Found";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
        });
        var cache = new BundleCache(1 << 20);

        Assert.Equal("ui/bag.vellum3d", Fetch(cache, $"http://127.0.0.1:{port}/bag.vellum3d", "web", expectCached: false).Name);
        var missing = cache.Fetch($"http://127.0.0.1:{port}/none.vellum3d", "none");
        TestBundles.StepUntilDone(missing);
        Assert.Contains("none.vellum3d", Assert.IsType<BundleException>(missing.Error).Message);
        // Awaiting the task brings out an exception thrown in the server, and the timeout keeps a
        // request that never arrived from hanging the test.
        await serving.WaitAsync(TimeSpan.FromSeconds(20));

        Bundle.UnloadAll(true);
        Assert.Equal("ui/bag.vellum3d", Fetch(cache, $"http://127.0.0.1:{port}/bag.vellum3d", "web", expectCached: true).Name);
        // The failed request counts as a read too: one download plus one 404 makes 2, and the
        // cached fetch adds nothing.
        Assert.Equal(2, cache.SourceReads);
    }

    [Fact]
    public void A_missing_file_completes_with_an_error_naming_it()
    {
        var cache = new BundleCache(1 << 20);
        var missing = Path.Combine(_folder, "gone.vellum3d");
        var request = cache.Fetch(missing, "h");
        TestBundles.StepUntilDone(request);

        Assert.Null(request.Bundle);
        Assert.Contains(missing, Assert.IsType<BundleException>(request.Error).Message);
        Assert.False(cache.Contains("h"));
    }

    [Fact]
    public void A_file_url_into_a_folder_named_with_url_characters_reads_that_folder()
    {
        // In a URL, # starts a fragment, ? starts a query and %20 stands for a space. Ordinary URL
        // parsing would cut or alter this path, so it has to be taken literally.
        var folder = Directory.CreateDirectory(Path.Combine(_folder, "data #1 %20 ?x")).FullName;
        var path = Path.Combine(folder, "common.vellum3d");
        File.WriteAllBytes(path, TestBundles.Common());

        Assert.Equal("ui/common.vellum3d", Fetch(new BundleCache(1 << 20), "file://" + path, "h", expectCached: false).Name);
    }

    [Fact]
    public void Plain_http_from_another_machine_is_refused()
    {
        // Names under .invalid never resolve, so an attempted connection would fail for another
        // reason; a message mentioning HTTPS shows that the address itself was refused.
        var request = new BundleCache(1 << 20).Fetch("http://bundles.example.invalid/lua/lua.vellum3d", "h");
        TestBundles.StepUntilDone(request);

        Assert.Null(request.Bundle);
        Assert.Contains("HTTPS", Assert.IsType<BundleException>(request.Error).Message);
    }

    // 0.0.0.0 reaches the loopback listener but is not a loopback name: it stands in for another machine.
    [Fact]
    public async Task A_redirect_to_plain_http_off_loopback_is_refused_before_it_is_followed()
    {
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        var port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        var requests = new List<string>();
        var serving = Task.Run(async () =>
        {
            using var client = await server.AcceptTcpClientAsync();
            var stream = client.GetStream();
            requests.Add(new StreamReader(stream).ReadLine() ?? "");
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 302 Found\r\nLocation: http://0.0.0.0:{port}/elsewhere.vellum3d\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });

        var request = new BundleCache(1 << 20).Fetch($"http://127.0.0.1:{port}/bag.vellum3d", "h");
        TestBundles.StepUntilDone(request);
        await serving.WaitAsync(TimeSpan.FromSeconds(20));
        // The redirect points back to this listener's port, so a client that followed it would
        // leave a connection waiting here. The check comes after the request and the server task
        // have both finished; the list filled by that task is also read only then.
        var late = server.Pending();

        Assert.Null(request.Bundle);
        Assert.Contains("0.0.0.0", Assert.IsType<BundleException>(request.Error).Message);
        Assert.Single(requests);
        Assert.False(late);
    }
}
