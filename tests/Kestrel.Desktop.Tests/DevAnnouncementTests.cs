/*
 * Checks what DevAnnouncement.Load makes of the sample game's own file, of a path with no file,
 * and of broken text, which must throw InvalidDataException. Each test instance has a random path
 * of its own, which stays absent unless the test writes to it.
 */
using Kestrel.Desktop.DevServers;

namespace Kestrel.Desktop.Tests;

public sealed class DevAnnouncementTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "kestrel-announce-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete does nothing when the file is absent, so tests that never write it need no
    /// check.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void TheSampleGamesFileAnnouncesNewerResourcesAndANotice()
    {
        var announcement = DevAnnouncement.Load(Path.Combine(ProgramRun.GameFolder, DevAnnouncement.FileName));

        Assert.True(long.Parse(announcement.ResVersion) > 0);
        Assert.Contains("\"content\"", announcement.NoticeJson);
    }

    [Fact]
    public void AMissingFileGivesTheDefaults() =>
        Assert.Equal(new DevAnnouncement(), DevAnnouncement.Load(_file));

    [Theory]
    [InlineData("""{ "ResVersion": "2a" }""", "not a decimal number")]
    [InlineData("""{ "ResVersion": "" }""", "not a decimal number")]
    [InlineData("""[1]""", "not a JSON object")]
    [InlineData("""{ broken""", "not valid JSON")]
    public void ABrokenFileIsAnErrorNamingIt(string text, string message)
    {
        File.WriteAllText(_file, text);

        var error = Assert.Throws<InvalidDataException>(() => DevAnnouncement.Load(_file));
        // The path has to be in the message too, so that a reader of the error knows which file to
        // mend.
        Assert.Contains(_file, error.Message);
        Assert.Contains(message, error.Message);
    }
}
