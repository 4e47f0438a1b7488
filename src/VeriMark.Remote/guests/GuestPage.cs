using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;

namespace VeriMark.Remote.Guests;

/// <summary>
/// The guests' page: one document with its style and script inline, allowed by their hashes in
/// the page's policy (no other file to serve, no inline code that is not ours). A known guest's
/// name is written into it HTML-escaped; everything else comes by the event stream.
/// </summary>
internal static class GuestPage
{
    private static readonly string Template = Read("page.html");
    private static readonly string Style = Read("page.css");
    private static readonly string Script = Read("page.js");
    /// <summary>The page's texts in the eleven languages, by the app's language codes; the page picks the phone's.</summary>
    internal static readonly string Texts = Read("texts.json");

    public static readonly string Csp =
        $"default-src 'none'; script-src '{Hash(Script)}'; style-src '{Hash(Style)}'; img-src 'self'; connect-src 'self'; " +
        "manifest-src 'none'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static readonly string Filled = Template
        .Replace("{{STYLE}}", Style, StringComparison.Ordinal)
        .Replace("{{SCRIPT}}", Script, StringComparison.Ordinal)
        // A data block, never run: the policy's script hash is the script's alone.
        .Replace("{{TEXTS}}", Texts.Replace("</", "<\\/", StringComparison.Ordinal), StringComparison.Ordinal);

    /// <summary>The page for <paramref name="room"/>; <paramref name="name"/> is the guest's own (null: not joined yet).</summary>
    public static byte[] Html(string room, string? name)
    {
        // The room's code is made of letters and digits only; the name is the one thing a guest typed.
        var html = Filled
            .Replace("{{BASE}}", "/p/" + room, StringComparison.Ordinal)
            .Replace("{{JOINED}}", name == null ? "0" : "1", StringComparison.Ordinal)
            // Last, so nothing in a name is taken for a place to fill.
            .Replace("{{NAME}}", name == null ? "" : HtmlEncoder.Default.Encode(name), StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(html);
    }

    private static string Hash(string text) => "sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Read(string name)
    {
        using var s = typeof(GuestPage).Assembly.GetManifestResourceStream("guests/" + name)
            ?? throw new InvalidOperationException($"the guests' page file '{name}' is missing from the build");
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }
}
