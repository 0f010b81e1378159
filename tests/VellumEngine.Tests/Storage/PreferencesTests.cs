/*
 * Checks that preferences survive restarts, bad files and failed saves. Each test works on a file
 * inside its own temporary folder, and Reopen starts a new engine so that values read afterwards
 * must come from disk. Damaged files are moved aside with a warning, while a folder at the path or
 * a blocked write raises an IOException naming the path.
 */
namespace VellumEngine.Tests.Storage;

public sealed class PreferencesTests : EngineTestBase
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("vellum-prefs-");

    /// <summary>
    /// The "data" folder does not exist at first, so tests that save without creating it also check
    /// that it gets made.
    /// </summary>
    private string PrefsPath => Path.Combine(_folder.FullName, "data", "preferences.json");

    public override void Dispose()
    {
        base.Dispose();
        _folder.Delete(recursive: true);
    }

    private void Reopen()
    {
        // The new engine has to come first, because Open acts on the engine that is current.
        StartNewEngine();
        Preferences.Open(PrefsPath);
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_start_with_their_types()
    {
        Preferences.Open(PrefsPath);
        Preferences.SetInt("firstRun", 1);
        Preferences.SetFloat("Kestrel_BackSound", 0.35f);
        // JSON has no number literal for NaN, so this value needs a form of its own in the file.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("version", "1.2.3 版本");
        Preferences.SetString("doomed", "x");
        Preferences.DeleteKey("doomed");
        Assert.True(Preferences.HasUnsavedChanges);
        Preferences.Save();
        Assert.False(Preferences.HasUnsavedChanges);

        Reopen();
        Assert.Equal(1, Preferences.GetInt("firstRun"));
        Assert.Equal(0.35f, Preferences.GetFloat("Kestrel_BackSound"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal("1.2.3 版本", Preferences.GetString("version"));
        Assert.False(Preferences.HasKey("doomed"));
        // A successful save must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.tmp"));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_type_give_the_default()
    {
        Preferences.Open(PrefsPath);
        Preferences.SetString("version", "7");
        // The stored text "7" would parse as a number, yet no conversion happens and the default
        // 42 comes back.
        Assert.Equal(42, Preferences.GetInt("version", 42));
        Assert.Equal(1.5f, Preferences.GetFloat("absent", 1.5f));
        Assert.Equal("", Preferences.GetString("absent"));
        Assert.True(Preferences.HasKey("version"));
        // Writing under an existing key replaces its type too, so the string read below falls back
        // to "d".
        Preferences.SetInt("version", 8);
        Assert.Equal(8, Preferences.GetInt("version"));
        Assert.Equal("d", Preferences.GetString("version", "d"));

        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("version"));
    }

    /// <summary>
    /// The rows cover broken syntax, a root that is not an object, a value that contradicts its
    /// type, an entry without type and value, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "firstRun": { "type": "int", "value": "one" } }""")]
    [InlineData("""{ "firstRun": 1 }""")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_values_start_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);

        Preferences.Open(PrefsPath);
        Assert.False(Preferences.HasKey("firstRun"));
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.corrupt-*"));
        // The content is moved unchanged, so the user's data can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(Logged.Contains(LogLevel.Warning, $"moved it to [{aside}]"));

        Preferences.SetInt("firstRun", 1);
        Preferences.Save();
        Reopen();
        Assert.Equal(1, Preferences.GetInt("firstRun"));
        // Still one file set aside: the newly saved preferences were accepted on the second start.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.corrupt-*"));
    }

    [Fact]
    public void A_file_over_the_size_cap_is_set_aside_unread()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // Valid JSON, so only the cap keeps it from being parsed (a 289 MB one once took 5.8 GB to start).
        var json = new byte[Preferences.MaxFileBytes + 1];
        // Spaces after the object are legal JSON, while the zero bytes of a new array would make
        // the file invalid for another reason.
        Array.Fill(json, (byte)' ');
        """{ "firstRun": { "type": "int", "value": 1 } }"""u8.CopyTo(json);
        File.WriteAllBytes(PrefsPath, json);

        Preferences.Open(PrefsPath);

        Assert.False(Preferences.HasKey("firstRun"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "preferences.json.corrupt-*"));
        Assert.Equal(Preferences.MaxFileBytes + 1, new FileInfo(aside).Length);
        Assert.True(Logged.Contains(LogLevel.Warning, "more than the"));
    }

    [Fact]
    public void A_folder_at_the_path_is_refused_by_name_and_never_saved_over()
    {
        Directory.CreateDirectory(PrefsPath);

        var error = Assert.Throws<IOException>(() => Preferences.Open(PrefsPath));

        Assert.Contains($"[{PrefsPath}]", error.Message);
        Assert.Contains("is a folder", error.Message);
        // Values can still be set in memory after the failed Open; it is the save that is refused.
        Preferences.SetInt("firstRun", 1);
        Assert.Contains("not saving over", Assert.Throws<IOException>(Preferences.Save).Message);
        // Quitting logs the refusal instead of raising it out of the frame loop.
        Application.Quit();
        Assert.True(Directory.Exists(PrefsPath));
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_intact_and_reports_the_path()
    {
        Preferences.Open(PrefsPath);
        Preferences.SetInt("level", 3);
        Preferences.Save();
        var saved = File.ReadAllText(PrefsPath);

        // A folder where the temporary file would go makes the write fail before anything is replaced.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        Preferences.SetInt("level", 4);
        var error = Assert.Throws<IOException>(Preferences.Save);
        Assert.Contains(PrefsPath, error.Message);
        Assert.Equal(saved, File.ReadAllText(PrefsPath));
        // The changes stay marked as unsaved, so a later save can try again once the obstacle is
        // gone.
        Assert.True(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void Quitting_saves_unsaved_changes()
    {
        Preferences.Open(PrefsPath);
        Preferences.SetInt("resVersion", 12);
        // There is no explicit Save here, so the value can reach the disk only through Quit.
        Application.Quit();
        Reopen();
        Assert.Equal(12, Preferences.GetInt("resVersion"));
    }

    [Fact]
    public void The_default_file_lives_in_the_data_folder()
    {
        // Open is not called in this test, so the path has to come from DataFolder, which is set
        // before preferences are first used.
        Application.DataFolder = Path.Combine(_folder.FullName, "kestrel");
        Preferences.SetInt("firstRun", 1);
        Preferences.Save();
        Assert.Equal(Path.Combine(_folder.FullName, "kestrel", "preferences.json"), Preferences.FilePath);
        Assert.True(File.Exists(Preferences.FilePath));
    }
}
