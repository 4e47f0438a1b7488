using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>A display's place on the desktop, in SDL's window coordinates.</summary>
public readonly record struct DisplayArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y, int w, int h) => x >= X && y >= Y && x + w <= X + Width && y + h <= Y + Height;
}

/// <summary>
/// Where the window was and how it was shown, kept in its own small file in the data folder
/// (apart from the preferences, which are the app's). Read with JsonDocument, written with
/// Utf8JsonWriter, replaced atomically; a damaged file is set aside and the window starts as new.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Maximized, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>Smallest window kept: below this the phone's canvas is too small to use.</summary>
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>The state in the file, or null when there is none or it cannot be read (logged).</summary>
    public static WindowState? Load(string dataDir, ILogger? log = null)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            var state = new WindowState(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(),
                r.GetProperty("maximized").GetBoolean(), r.GetProperty("fullscreen").GetBoolean());
            if (state.Width < MinWidth || state.Height < MinHeight || state.Width > 100_000 || state.Height > 100_000)
                throw new FormatException($"size {state.Width}x{state.Height} out of range");
            return state;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            log?.LogWarning("Window state file is damaged, starting with a new window: {Message}", ex.Message);
            try { File.Move(path, path + ".damaged", true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>Writes the file next to the preferences: a temporary file, flushed, then renamed over the old one.</summary>
    public void Save(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteBoolean("maximized", Maximized);
                w.WriteBoolean("fullscreen", Fullscreen);
                w.WriteEndObject();
            }
            fs.Flush(true);
        }
        File.Move(temp, path, true);
    }

    /// <summary>
    /// Where to open the window: the kept place when the whole window fits on one of the
    /// displays there now, otherwise the kept size (shrunk to fit) centred on the primary
    /// display. Null position means "centred on the primary".
    /// </summary>
    public static (int? X, int? Y, int Width, int Height) Place(WindowState state, IReadOnlyList<DisplayArea> displays, DisplayArea primary)
    {
        foreach (var d in displays)
            if (d.Contains(state.X, state.Y, state.Width, state.Height))
                return (state.X, state.Y, state.Width, state.Height);
        int w = Math.Max(MinWidth, Math.Min(state.Width, primary.Width));
        int h = Math.Max(MinHeight, Math.Min(state.Height, primary.Height));
        return (null, null, w, h);
    }
}
