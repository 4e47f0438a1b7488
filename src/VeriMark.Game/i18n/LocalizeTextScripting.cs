using VeriMark.Platform;
using VeriMark.Platform.Headless;

namespace VeriMark.I18n;

/// <summary>
/// What scripts see of localised texts: "print" and "dump" lines end with the keys and the
/// format, and "expect-keys PATH FORMAT KEY..." checks them.
/// </summary>
public static class LocalizeTextScripting
{
    public const string Command = "expect-keys";

    public static ScriptSetup AddTo(ScriptSetup setup) =>
        setup.AddPrintExtension("localize-text", Describe).AddCommand(Command, ExpectKeys);

    /// <summary>" keys=K1|K2 format="…"" for an object with a localised text, "" otherwise.</summary>
    public static string Describe(SceneObject o)
    {
        var lt = o.GetComponent<LocalizeText>();
        if (lt == null) return "";
        return " keys=" + string.Join("|", lt.translationKeys ?? Array.Empty<string>()) + " format=" + ScriptPrinter.QuoteAlways(lt.format ?? "");
    }

    private static void ExpectKeys(IReadOnlyList<string> args, ScriptContext context)
    {
        if (args.Count < 2) context.Malformed($"{Command} needs PATH FORMAT [KEY...]");
        var o = context.Find(args[0]);
        var lt = o.GetComponent<LocalizeText>();
        if (lt == null) { context.Fail($"{o.Path} has no localised text"); return; }
        var keys = lt.translationKeys ?? Array.Empty<string>();
        bool same = lt.format == args[1] && keys.Length == args.Count - 2;
        for (int i = 0; same && i < keys.Length; i++) same = keys[i] == args[i + 2];
        if (!same) context.Fail(context.Describe(o));
    }
}
