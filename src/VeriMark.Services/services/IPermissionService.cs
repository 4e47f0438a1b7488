namespace VeriMark.Platform;

/// <summary>Runtime permissions: granted, asked of the system (or of a phone-style stand-in), and the settings step after refusals.</summary>
public interface IPermissionService
{
    bool HasPermission(string permission);
    /// <summary>Opens the system dialog; the answer comes later (the app sees focus leave and return).</summary>
    void RequestPermission(string permission);
    /// <summary>Opens the app's details page in the system settings.</summary>
    void OpenAppSettings();

    /// <summary>What the system said of the permission's device the last time it was asked; None where nothing real is asked.</summary>
    SystemAnswer LastAnswer(string permission) => SystemAnswer.None;

    /// <summary>False where the system has no settings page to send the user to: the app says where to allow the device instead.</summary>
    bool HasSettingsPage => true;

    /// <summary>The app's package id, as the system knows it.</summary>
    string PackageName => "com.tessaline.verimark";

    /// <summary>
    /// Starts a system page by intent action and data address. Only the app-details page
    /// exists here; anything else fails as a phone without a matching activity would.
    /// </summary>
    void StartActivity(string action, string data)
    {
        if (action == PermissionNames.AppDetailsSettings && data == "package:" + PackageName)
        {
            OpenAppSettings();
            return;
        }
        throw new InvalidOperationException($"No Activity found to handle Intent {{ act={action} dat={data} }}");
    }
}

public static class PermissionNames
{
    public const string Camera = "android.permission.CAMERA";
    public const string RecordAudio = "android.permission.RECORD_AUDIO";
    public const string AppDetailsSettings = "android.settings.APPLICATION_DETAILS_SETTINGS";
}

/// <summary>The system's answer for a device the app asked for.</summary>
public enum SystemAnswer
{
    /// <summary>Not asked yet, or asked of a stand-in that answers by grant alone.</summary>
    None,
    Granted,
    /// <summary>The system is asking the user in its own prompt.</summary>
    Pending,
    /// <summary>The system refuses the app the device.</summary>
    Refused,
    /// <summary>The device is listed but would not open: unplugged, held by another program, or blocked by the system.</summary>
    InUse,
    /// <summary>There is no such device: nothing was refused.</summary>
    NoDevice,
    /// <summary>
    /// The device is listed but would not open, on a system that has no permission for it to
    /// refuse (a Linux desktop): a fault of the device, not a refusal.
    /// </summary>
    DeviceFault,
}

/// <summary>
/// A device the system may keep from the app. The desktop's permission service asks it when the
/// user allows the device in the app, and hears from it when the system takes the device away later.
/// </summary>
public interface ISystemDevice
{
    /// <summary>Asks the system now: opens the device and closes it again, or keeps it open while the system asks the user (Pending).</summary>
    SystemAnswer Check();

    /// <summary>The answer of a pending check, read once a frame; Pending until the system has one.</summary>
    SystemAnswer PollCheck();

    /// <summary>
    /// Set by the permission service: while false the device does not open for the app's own use,
    /// so nothing is captured, and no system prompt shows, before the user allowed it in the app.
    /// </summary>
    bool Allowed { get; set; }

    /// <summary>False while the system lists no such device: an answer given then holds for this run only.</summary>
    bool Present => true;

    /// <summary>Raised on the main loop when a device the app was allowed fails as refused (Refused or InUse).</summary>
    event Action<SystemAnswer>? AccessLost;
}
