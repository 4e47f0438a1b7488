/*
 * Checks the app's JSON paths while reflection-based serialization is disabled, so a type that
 * still relied on reflection would fail here. The first test confirms the switch itself; the rest
 * drive real components: the translation manager, the preference store, the promotion loader and
 * the permission system. Where a log is captured, the tests also inspect it, since a loader may
 * report a problem there and not throw. Files go to temporary folders that are removed with the
 * test.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.I18n;
using VeriMark.Tests.Promo;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>
/// Every JSON file the app reads or writes works with reflection-based JSON switched off, as in
/// the trimmed and AOT releases (the test project switches it off like the app does).
/// </summary>
public class NoReflectionJsonTests
{
    [Fact]
    public void Reflection_based_json_is_off_here_as_in_the_app()
    {
        Assert.False(JsonSerializer.IsReflectionEnabledByDefault);
        // The first assertion covers the test process; this reads the app's own runtime config,
        // copied beside the tests, so the two settings cannot drift apart.
        var appConfig = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "VeriMark.runtimeconfig.json"));
        Assert.Contains("\"System.Text.Json.JsonSerializer.IsReflectionEnabledByDefault\": false", appConfig);
    }

    [Fact]
    public void The_shipped_translation_table_loads()
    {
        using var s = new I18nScene();
        Assert.NotNull(s.Manager.translationDict);
        Assert.True(s.Manager.translationDict.Count > 50);
        s.Manager.currentLanguage = "de";
        // The assertion compares with the key itself, so a lookup that merely echoes its key does
        // not pass as a translation.
        Assert.NotEqual("settings_title", s.Manager.GetTranslation("settings_title"));
        Assert.DoesNotContain(s.Log.Lines, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Preferences_are_written_and_read_back()
    {
        using var dir = new TempDir();
        var store = new JsonPreferenceStore(dir.Path, null);
        store.SetString("PreferredLanguage", "jp");
        store.SetInt("Rate", 3);
        // The second store reads the same folder, so the values have to be on disk before it is
        // constructed.
        store.FlushAtExit();
        var again = new JsonPreferenceStore(dir.Path, null);
        Assert.Equal("jp", again.GetString("PreferredLanguage"));
        Assert.Equal(3, again.GetInt("Rate"));
    }

    [Fact]
    public void The_promotion_catalogue_is_read()
    {
        using var f = new PromoFixture();
        // The catalogue must be served before Start, which sets off the loading that
        // CatalogueLoaded then completes.
        f.Host.Serve("verimark.json", PromoFixture.Catalogue());
        f.Start().CatalogueLoaded();
        Assert.Equal("com.tessaline.game2", f.Multiple.similarGamesList[2]);
        Assert.Equal("01/12/2026", f.App.Services.Prefs.GetString("LastUpdatedDate"));
    }

    [Fact]
    public void Permission_answers_keep_their_file_format()
    {
        using var dir = new TempDir();
        // A file as earlier builds wrote it reads back ...
        File.WriteAllText(dir.File(PermissionSystem.FileName),
            "{\"android.permission.CAMERA\": {\"Granted\": true, \"Denials\": 0}, \"android.permission.RECORD_AUDIO\": {\"Granted\": false, \"Denials\": 2}}");
        var log = new InMemoryLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(log));
        var system = new PermissionSystem(new FolderData(dir.Path), factory, null, "ask");
        Assert.True(system.HasPermission(PermissionNames.Camera));
        Assert.False(system.HasPermission(PermissionNames.RecordAudio));
        // An empty log shows that the older file was accepted without a complaint, not replaced by
        // defaults that happen to agree.
        Assert.Empty(log.Lines);

        // ... and a new answer is written in the same names.
        system.RequestPermission(PermissionNames.RecordAudio); // two refusals: answered at once, no dialog
        system.RequestPermission(PermissionNames.Camera);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File(PermissionSystem.FileName)));
        var audio = doc.RootElement.GetProperty("android.permission.RECORD_AUDIO");
        Assert.False(audio.GetProperty("Granted").GetBoolean());
        // The file began with 2 denials, so the count may stay or grow, but a rewrite must not
        // reset it.
        Assert.True(audio.GetProperty("Denials").GetInt32() >= 2);
        Assert.True(doc.RootElement.GetProperty("android.permission.CAMERA").GetProperty("Granted").GetBoolean());
    }
}
