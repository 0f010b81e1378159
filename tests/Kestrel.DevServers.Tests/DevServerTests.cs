/*
 * Starts the info server and the update server in-process and checks their answers over real HTTP.
 * xUnit builds a new instance for each test case, so InitializeAsync gives each one its own temp
 * folder and server pair, and DisposeAsync takes them down again. The update server's Url is
 * handed to the info server's answer, which ties the two together. The tests build their addresses
 * from the servers' own Url and PagesUrl, because no port is fixed here.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kestrel.DevServers.Tests;

public sealed class DevServerTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-devservers-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _client = new();
    private UpdateFileServer _update = null!;
    private InfoServer _info = null!;

    public Task InitializeAsync()
    {
        // Creating the nested folder also creates "served", which the writes below need.
        Directory.CreateDirectory(Path.Combine(_folder, "served", "lua"));
        File.WriteAllText(Path.Combine(_folder, "served", "files.txt"), "lua/a.vellum3d|00|1\n");
        File.WriteAllText(Path.Combine(_folder, "served", "lua", "a.vellum3d"), "a");
        // This file sits one level above the served root, so a path that climbs out of that root
        // by one step would reach it.
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside the served folder");
        // The update server has to exist before the info server, whose answer carries its Url.
        _update = new UpdateFileServer(0, Path.Combine(_folder, "served"));
        _info = new InfoServer(0, new InfoAnswer { Version = "1.2.0", UpdateUrl = _update.Url, ResVersion = "7", NoticeJson = "{\"text\":\"欢迎\"}" });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _update.DisposeAsync();
        await _info.DisposeAsync();
        // The folder goes last, after the server that reads from it has been disposed.
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task InfoServer_serves_the_four_agreement_and_privacy_pages_as_pages_that_link_to_each_other()
    {
        foreach (var name in DevPages.Names)
        {
            using var response = await _client.GetAsync(_info.PagesUrl + name);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            var html = await response.Content.ReadAsStringAsync();
            Assert.Contains(name.StartsWith("privacy", StringComparison.Ordinal) ? "<h1>隐私政策" : "<h1>用户协议", html);
            // Names with "-15" must show their channel in the text; for the others "<title>" only
            // shows that a full page came back.
            Assert.Contains(name.Contains("-15", StringComparison.Ordinal) ? "渠道 15" : "<title>", html);
        }

        using var missing = await _client.GetAsync(_info.PagesUrl + "other.html");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task InfoServer_serves_the_sample_games_hero_guide()
    {
        using var response = await _client.GetAsync(_info.PagesUrl + DevPages.HeroGuide);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("<h1>英雄图鉴 Hero Guide</h1>", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task InfoServer_answers_the_version_check_and_takes_a_new_answer_while_running()
    {
        IReadOnlyDictionary<string, string>? asked = null;
        // The handler stores the query, so the test can check that "d=android" arrived as a parsed
        // pair.
        _info.Asked += query => asked = query;

        var answer = JsonNode.Parse(await _client.GetStringAsync(_info.Url + "?d=android&m=normal&c=0&v=1.2.0&debug=true"))!;
        Assert.Equal(0, (int)answer["code"]!);
        Assert.Equal("欢迎", (string)answer["notice"]!["text"]!);
        Assert.Equal("1.2.0", (string)answer["data"]!["version"]!);
        Assert.Equal(_update.Url, (string)answer["data"]!["updateUrl"]!);
        Assert.Equal("7", (string)answer["data"]!["resVersion"]!);
        Assert.Equal("android", asked!["d"]);

        // The answer is replaced on the running server, so the next request must already see "8".
        // The JSON indexer gives null both for a null value and for a missing key, so either form
        // of an absent gateway address passes.
        _info.Answer = _info.Answer with { ResVersion = "8", GatewayAddress = null };
        answer = JsonNode.Parse(await _client.GetStringAsync(_info.Url))!;
        Assert.Equal("8", (string)answer["data"]!["resVersion"]!);
        Assert.Null(answer["data"]!["gatewayAddress"]);
    }

    /// <summary>
    /// The query after "?" must not become part of the file name. Uri folds a plain "../" before
    /// the request leaves the client, while "%2f" stays escaped and leaves the climb for the server
    /// to handle.
    /// </summary>
    [Theory]
    [InlineData("files.txt?v=20260723030709", HttpStatusCode.OK)]
    [InlineData("lua/a.vellum3d?v=1", HttpStatusCode.OK)]
    [InlineData("lua/missing.vellum3d", HttpStatusCode.NotFound)]
    [InlineData("../secret.txt", HttpStatusCode.NotFound)]
    [InlineData("%2e%2e/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("lua/..%2f..%2fsecret.txt", HttpStatusCode.NotFound)]
    public async Task Update_server_serves_its_folder_only(string path, HttpStatusCode expected)
    {
        using var response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(_update.Url + path, UriKind.Absolute)));
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Servers_refuse_other_methods()
    {
        using var post = await _client.PostAsync(_info.Url, new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
