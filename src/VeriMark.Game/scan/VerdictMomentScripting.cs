using System.Globalization;
using VeriMark.Platform;
using VeriMark.Platform.Headless;

namespace VeriMark.Scan;

/// <summary>
/// "wait-verdict PATH [SECONDS]" steps frames until the verdict moment at PATH (a scan screen
/// or its VerdictMoment object) is up, failing after SECONDS (default 20), so a script can take
/// its shot in the very frame of a finish whatever the drawn verdict's timing.
/// </summary>
public static class VerdictMomentScripting
{
    public const string Command = "wait-verdict";

    public static ScriptSetup AddTo(ScriptSetup setup) => setup.AddCommand(Command, WaitVerdict);

    private static void WaitVerdict(IReadOnlyList<string> args, ScriptContext context)
    {
        if (args.Count is < 1 or > 2) context.Malformed($"{Command} needs PATH [SECONDS]");
        double limit = 20;
        if (args.Count == 2 && (!double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !(limit > 0)))
            context.Malformed($"'{args[1]}' is not a positive number of seconds");
        var o = context.Find(args[0]);
        var moment = o.GetComponent<VerdictMoment>() ?? o.Child("VerdictMoment")?.GetComponent<VerdictMoment>();
        if (moment == null) { context.Fail($"{o.Path} has no verdict moment"); return; }
        double until = context.Scene.Time.Now + limit;
        while (!moment.IsShown)
        {
            if (context.Scene.Time.Now >= until) { context.Fail($"no verdict on {o.Path} within {limit} s"); return; }
            context.Driver.Frame();
        }
    }
}
