using System.Globalization;
using VeriMark.Platform;

namespace VeriMark.Remote;

/// <summary>The remote of a run, from its options: "--remote on|off" and "--remote-port N".</summary>
public static class RemoteSetup
{
    /// <summary>
    /// Makes the run's remote. A headless run has it off unless "--remote on", and listens on
    /// loopback only; a desktop run listens at launch only when "Start with the app" is on and a phone is paired, unless the option says otherwise.
    /// </summary>
    public static RemoteControl Create(PlatformServices services, Action<string>? started = null)
    {
        var control = Create(services.Options, services.LoggerFactory, started);
        services.Remote = control;
        return control;
    }

    /// <summary>The run's remote from the options alone, so it can be made beside the other services.</summary>
    public static RemoteControl Create(PlatformOptions o, Microsoft.Extensions.Logging.ILoggerFactory loggerFactory, Action<string>? started = null)
    {
        bool? enabled = o.Device("remote") switch
        {
            null => o.Headless ? false : null,
            "on" => true,
            "off" => false,
            var v => throw new FormatException($"--remote takes 'on' or 'off', not '{v}'"),
        };
        int? port = null;
        if (o.Device("remote-port") is { } p)
        {
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 65535)
                throw new FormatException($"--remote-port needs a port from 0 to 65535, got '{p}'");
            port = n;
        }
        var control = new RemoteControl(new RemoteOptions
        {
            DataDir = o.DataDir ?? throw new InvalidOperationException("the remote needs the data folder, which is not set yet"),
            EnabledOverride = enabled,
            PortOverride = port,
            LoopbackOnly = o.Headless,
            // A headless run has no panel to ask for a code: it makes one as it starts and prints it.
            PairOnStart = o.Headless,
            Started = started,
        }, loggerFactory);
        return control;
    }
}
