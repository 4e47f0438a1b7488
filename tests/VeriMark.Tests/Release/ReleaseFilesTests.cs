using System.Xml.Linq;
using VeriMark.App;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>The files the release script puts beside the program: the macOS bundle's Info.plist and the Linux menu entry.</summary>
public class ReleaseFilesTests
{
    private static string ReleaseDir => Path.Combine(RepoPaths.Root, "tools", "release");

    /// <summary>The plist as the release script writes it: the version placeholders replaced.</summary>
    private static Dictionary<string, XElement> InfoPlist(string shortVersion)
    {
        var text = File.ReadAllText(Path.Combine(ReleaseDir, "Info.plist"))
            .Replace("@SHORT_VERSION@", shortVersion).Replace("@VERSION@", shortVersion);
        var doc = XDocument.Parse(text, LoadOptions.None);
        Assert.Equal("plist", doc.Root!.Name.LocalName);
        var dict = doc.Root.Element("dict")!;
        var result = new Dictionary<string, XElement>();
        // A plist dict is a flat list of <key> elements, each followed by its value.
        var items = dict.Elements().ToList();
        for (int i = 0; i < items.Count; i += 2)
        {
            Assert.Equal("key", items[i].Name.LocalName);
            Assert.True(result.TryAdd(items[i].Value, items[i + 1]), "key twice: " + items[i].Value);
        }
        return result;
    }

    [Fact]
    public void Info_plist_names_the_bundle_its_program_icon_and_device_uses()
    {
        var plist = InfoPlist("1.2.3");
        string S(string key) { Assert.True(plist.ContainsKey(key), "missing " + key); Assert.Equal("string", plist[key].Name.LocalName); return plist[key].Value; }
        Assert.Equal(BuildSettings.PackageId, S("CFBundleIdentifier"));
        Assert.Equal("com.tessaline.verimark", S("CFBundleIdentifier"));
        Assert.Equal("VeriMark", S("CFBundleExecutable")); // the program the publish makes
        Assert.Equal("APPL", S("CFBundlePackageType"));
        Assert.Equal("VeriMark.icns", S("CFBundleIconFile")); // the name release.sh copies the icon to
        Assert.Equal("1.2.3", S("CFBundleShortVersionString"));
        Assert.Equal("1.2.3", S("CFBundleVersion"));
        // Without these macOS ends the app at the first use of the camera or the microphone.
        Assert.Contains("camera", S("NSCameraUsageDescription"));
        Assert.Contains("voice", S("NSMicrophoneUsageDescription"));
        Assert.Equal("true", plist["NSHighResolutionCapable"].Name.LocalName);
        Assert.Contains("\"$app/Contents/Resources/VeriMark.icns\"", File.ReadAllText(Path.Combine(ReleaseDir, "release.sh")));
    }

    [Fact]
    public void The_desktop_entry_starts_the_program_with_the_installed_icon()
    {
        var lines = File.ReadAllLines(Path.Combine(ReleaseDir, "com.tessaline.verimark.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        var entry = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("VeriMark", entry["Exec"]);           // install.sh puts the full path here
        Assert.Equal("com.tessaline.verimark", entry["Icon"]); // the hicolor name release.sh gives the PNGs
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal(entry["Icon"], entry["StartupWMClass"]);  // the app id the program gives its window
        Assert.StartsWith("Game;", entry["Categories"]);
    }
}
