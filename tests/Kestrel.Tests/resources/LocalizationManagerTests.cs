/*
 * Checks how language codes map to tables, how a table is loaded and looked up, and how labels
 * fill themselves from it. A test writes one bundle with a JSON text asset per language, starts a
 * load through Load, which steps frames until the manager is idle, and then compares lookups and
 * captured log entries. The bundle is read from the fixture's folder without a manifest, so the
 * resource manager is not initialised here. xUnit builds a new instance per test, which gives each
 * one its own folder, engine and manager.
 */
using System.Text;
using VellumEngine;

namespace Kestrel.Tests.Resources;

using Util = Kestrel.Util;

public sealed class LocalizationManagerTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly LocalizationManager _loc;

    public LocalizationManagerTests()
    {
        // Has to follow the fixture's construction, which resets the facade; the field initialiser
        // has already run by this point.
        _loc = AppFacade.Instance.AddManager<LocalizationManager>(ManagerName.Localization);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The asset name is the mapped table code, such as "zh-Hant", not the code a caller passes in.
    /// All tables share one file, so a second call in the same test would overwrite the first.
    /// </summary>
    private void WriteTables(params (string Language, string Json)[] tables) =>
        _f.AddBundle("localization.vellum3d", [], writer =>
        {
            foreach (var (language, json) in tables)
                writer.Add(language, language + ".json", AssetKind.Text, Encoding.UTF8.GetBytes(json));
        });

    /// <summary>
    /// Relies on the started call having raised IsLoading before it returns: StepUntil tests its
    /// condition first, so otherwise it would return without stepping a frame.
    /// </summary>
    private void Load(Action start)
    {
        start();
        BundleFixture.StepUntil(() => !_loc.IsLoading);
    }

    /// <summary>
    /// Traditional script comes from Hant, TW or HK, any other lower-case "zh" code here gives
    /// zh-Hans, and the rest fall to "en". The match is case-sensitive, which is why "ZH-TW" ends
    /// as "en".
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", "zh-Hant")]
    [InlineData("zh-TW", "zh-Hant")]
    [InlineData("zh-HK", "zh-Hant")]
    [InlineData("zh-Hant", "zh-Hant")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("zh-Hans-CN", "zh-Hans")]
    [InlineData("zh-SG", "zh-Hans")]
    [InlineData("zh", "zh-Hans")]
    [InlineData("en-US", "en")]
    [InlineData("ja", "en")]
    [InlineData("ZH-TW", "en")]
    public void Language_codes_map_to_the_three_tables(string code, string expected) =>
        Assert.Equal(expected, LocalizationManager.MapLanguage(code));

    [Fact]
    public void Before_any_table_the_empty_key_gives_empty_text_and_other_keys_null_silently()
    {
        using var log = Log.Capture();
        Assert.Equal("", _loc.GetValue(""));
        Assert.Null(_loc.GetValue("title"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void SetLanguageString_loads_that_table_and_lookups_follow_the_rules()
    {
        // "gone" is present with a null value and "count" is a number, so the two show different
        // rules: a stored null is returned silently, while a non-string value is reported like a
        // missing key.
        WriteTables(("zh-Hans", "{\"title\":\"标题\"}"), ("zh-Hant", "{\"title\":\"標題\",\"gone\":null,\"count\":3}"),
            ("en", "{\"title\":\"Title\"}"));
        using var log = Log.Capture();

        Load(() => _loc.SetLanguageString("zh-TW"));

        Assert.True(_loc.hasLoaded);
        Assert.Equal("zh-Hant", _loc.language);
        // A successful load leaves no bundle open.
        Assert.Null(_loc.ab);
        Assert.Equal("標題", _loc.GetValue("title"));
        Assert.Null(_loc.GetValue("gone"));
        // Has to stay above the next two lookups, since each of them logs an error.
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Null(_loc.GetValue("count"));
        Assert.Null(_loc.GetValue("missing"));
        Assert.True(log.Contains(LogLevel.Error, "zh-Hant语言包没有取到值：count"));
        Assert.True(log.Contains(LogLevel.Error, "zh-Hant语言包没有取到值：missing"));

        // The bundle was closed, so the next language opens it afresh.
        Load(() => _loc.SetLanguageString("en-GB"));
        Assert.Equal("Title", _loc.GetValue("title"));
    }

    [Fact]
    public void Missing_bundle_logs_the_url_with_the_error_and_keeps_the_previous_table()
    {
        WriteTables(("zh-Hans", "{\"title\":\"标题\"}"));
        Load(() => _loc.SetLanguageString("zh"));
        // The zh-Hans table is already in memory, so removing the file makes only the next load
        // fail, and at the opening step rather than at parsing.
        File.Delete(Path.Combine(_f.Root, "localization.vellum3d"));
        using var log = Log.Capture();

        Load(() => _loc.SetLanguageString("en"));

        // Exactly one error means that a bundle that cannot be opened does not also produce the
        // invalid-table or parse messages.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // Not in the writable data folder, so the packaged copy was tried.
        Assert.StartsWith(Util.AppContentPath() + "localization.vellum3d:", error.Message);
        Assert.Equal("标题", _loc.GetValue("title"));
    }

    [Fact]
    public void Broken_table_logs_both_errors_when_no_table_was_loaded_before()
    {
        WriteTables(("zh-Hans", "{ not json"), ("en", "{\"title\":\"Title\"}"));
        using var log = Log.Capture();

        // No language has been set, so the load goes for zh-Hans, which is the broken table here.
        Load(() => _loc.LoadLocalization());

        Assert.True(log.Contains(LogLevel.Error, "zh-Hans语言包配置不合法"));
        Assert.True(log.Contains(LogLevel.Error, "zh-Hans语言包配置解析失败"));
        Assert.False(_loc.hasLoaded);
        // Unlike after a good load, the bundle stays open after a failed parse; the next load has
        // to cope with that.
        Assert.NotNull(_loc.ab);

        // A later load is not blocked by the bundle the failed one left open.
        Load(() => _loc.SetLanguageString("en"));
        Assert.Equal("Title", _loc.GetValue("title"));
        Assert.Null(_loc.ab);
    }

    [Fact]
    public void Table_without_the_language_is_invalid_but_keeps_an_earlier_table()
    {
        // The bundle opens but has no "zh-Hans" asset, so the failure lies in the table and not in
        // the file.
        WriteTables(("en", "{\"title\":\"Title\"}"));
        Load(() => _loc.SetLanguageString("en"));
        using var log = Log.Capture();

        Load(() => _loc.SetLanguageString("zh"));

        Assert.True(log.Contains(LogLevel.Error, "zh-Hans语言包配置不合法"));
        // The second message appears only when there is no table to fall back on; here the English
        // one is still held, so hasLoaded stays true as well.
        Assert.False(log.Contains(LogLevel.Error, "语言包配置解析失败"));
        Assert.True(_loc.hasLoaded);
        Assert.Equal("Title", _loc.GetValue("title"));
    }

    [Fact]
    public void LocalizationText_fills_itself_on_the_first_frame_after_the_load_then_stops_checking()
    {
        WriteTables(("zh-Hans", "{\"title\":\"标题\"}"), ("en", "{\"title\":\"Title\"}"));
        var label = new SceneObject("Label");
        var text = label.AddComponent<Text>();
        text.Value = "placeholder";
        var filler = label.AddComponent<LocalizationText>();
        filler.key = "title";
        var missing = new SceneObject("Missing");
        missing.AddComponent<Text>();
        missing.AddComponent<LocalizationText>().key = "nothing";

        // With no table loaded, frames must leave both the flag and the placeholder untouched.
        BundleFixture.Step();
        BundleFixture.Step();
        Assert.False(filler.hasSet);
        Assert.Equal("placeholder", text.Value);

        Load(() => _loc.SetLanguageString("zh-CN"));
        // Load returns as soon as the manager is idle, so this step guarantees the labels one
        // whole frame with the table in place.
        BundleFixture.Step();
        Assert.True(filler.hasSet);
        Assert.Equal("标题", text.Value);
        // A key the table lacks ends as empty text, not as the key or null.
        Assert.Equal("", missing.GetComponent<Text>()!.Value);

        Load(() => _loc.SetLanguageString("en"));
        BundleFixture.Step();
        // hasSet is already true, so the label keeps the Chinese text although lookups now use the
        // English table.
        Assert.Equal("标题", text.Value);
    }
}
