/*
 * Builds a headless platform and a scene with just a canvas, a TranslationManager and a driver, so
 * translation rules can be tested without the app. Texts are added through AddText, Table writes
 * the JSON they are translated from, and LoggedError tells whether anything was logged as an
 * error. Dispose ends the scene and deletes its folder.
 */
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Platform.Headless;

namespace VeriMark.Tests.I18n;

/// <summary>A bare scene with a translation manager and texts, for the table and text rules.</summary>
internal sealed class I18nScene : IDisposable
{
    public I18nScene(bool assetsInsidePackage = false, IWebService web = null)
    {
        Services = HeadlessPlatform.Create(out var log);
        // Swapped before the manager is added, because its Awake runs inside AddComponent; null
        // keeps the platform's own service.
        if (web != null) Services.Web = web;
        Log = log;
        Scene = new Scene(Services);
        Canvas = Scene.CreateRoot("Canvas");
        var o = new SceneObject("TranslationManager");
        Canvas.AddChild(o);
        // Awake runs when the component is added; the flag must be set before, as the scene would.
        Manager = new TranslationManager { assetsInsidePackage = assetsInsidePackage };
        o.AddComponent(Manager);
        Driver = new SceneDriver(Scene);
    }

    public PlatformServices Services { get; }
    public InMemoryLoggerProvider Log { get; }
    public Scene Scene { get; }
    public SceneObject Canvas { get; }
    public TranslationManager Manager { get; }
    public SceneDriver Driver { get; }

    public LocalizeText AddText(string name, params string[] keys) => AddText(Canvas, name, keys);

    public LocalizeText AddText(SceneObject parent, string name, params string[] keys)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<Text>();
        var lt = o.AddComponent<LocalizeText>();
        // Set after AddComponent, so the text's Awake has already run without these keys.
        lt.translationKeys = keys;
        return lt;
    }

    /// <summary>
    /// Values go in unescaped, so a quote or backslash in a row breaks the JSON. The nine other
    /// languages stay empty.
    /// </summary>
    public static string Table(params (string key, string en, string fr)[] rows) =>
        "{\"translations\":[" + string.Join(",", rows.Select(r =>
            $"{{\"key\":\"{r.key}\",\"en\":\"{r.en}\",\"fr\":\"{r.fr}\",\"es\":\"\",\"it\":\"\",\"de\":\"\",\"ru\":\"\",\"cn\":\"\",\"pt\":\"\",\"jp\":\"\",\"kr\":\"\",\"pl\":\"\"}}")) + "]}";

    public bool LoggedError() => Log.Lines.Any(l => l.Level == LogLevel.Error);

    public void Dispose()
    {
        Scene.Dispose();
        // A folder that is missing or still in use must not fail the test.
        try { Directory.Delete(Services.Files.Root, true); } catch (IOException) { }
    }
}
