/*
 * Checks how DevAnnouncement is loaded from a file and how its resource version is worked out for
 * an update folder. The cases cover the sample game's own file, a missing file, and files that are
 * broken in different ways.
 */
using System.Reflection;

namespace Kestrel.DevServers.Tests;

public sealed class DevAnnouncementTests : IDisposable
{
    /// <summary>
    /// The path is read from assembly metadata set at build time; Single throws unless exactly one
    /// GameDir entry exists.
    /// </summary>
    private static readonly string s_gameFolder =
        typeof(DevAnnouncementTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameDir").Value!;

    /// <summary>
    /// Only the name is made here. Tests that never write the file still pass through Dispose,
    /// since File.Delete accepts a missing file.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "kestrel-announce-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void TheSampleGamesFileAnnouncesNewerResourcesAndANotice()
    {
        var announcement = DevAnnouncement.Load(Path.Combine(s_gameFolder, DevAnnouncement.FileName));

        Assert.Equal(DevAnnouncement.AutoResVersion, announcement.ResVersion);
        Assert.Contains("\"content\"", announcement.NoticeJson);
    }

    [Fact]
    public void AnAutomaticResourceVersionFollowsTheUpdateManifestsLastWrite()
    {
        var folder = Directory.CreateTempSubdirectory("kestrel-announce-").FullName;
        try
        {
            var auto = new DevAnnouncement();
            // Without a files.txt there is no write time to follow, and the version is "0".
            Assert.Equal("0", auto.ResVersionFor(folder));
            File.WriteAllText(Path.Combine(folder, "files.txt"), "");
            File.SetLastWriteTimeUtc(Path.Combine(folder, "files.txt"), new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc));
            // The expected text is the write time set above in Unix seconds; an explicit version,
            // as in the next check, overrides it.
            Assert.Equal("1767312000", auto.ResVersionFor(folder));
            Assert.Equal("7", (auto with { ResVersion = "7" }).ResVersionFor(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AMissingFileGivesTheDefaults() =>
        Assert.Equal(new DevAnnouncement(), DevAnnouncement.Load(_file));

    /// <summary>
    /// The first two texts are valid JSON with a refused version, the third is valid JSON of the
    /// wrong kind, and the last does not parse.
    /// </summary>
    [Theory]
    [InlineData("""{ "ResVersion": "2a" }""", "neither a decimal number")]
    [InlineData("""{ "ResVersion": "" }""", "neither a decimal number")]
    [InlineData("""[1]""", "not a JSON object")]
    [InlineData("""{ broken""", "not valid JSON")]
    public void ABrokenFileIsAnErrorNamingIt(string text, string message)
    {
        File.WriteAllText(_file, text);

        var error = Assert.Throws<InvalidDataException>(() => DevAnnouncement.Load(_file));
        Assert.Contains(_file, error.Message);
        Assert.Contains(message, error.Message);
    }
}
