#nullable enable
namespace VeriMark.Platform;

/// <summary>Runtime permissions as a phone has them: granted, asked through a system dialog, settings page.</summary>
public interface IPermissionService
{
    bool HasPermission(string permission);
    /// <summary>Opens the system dialog; the answer comes later (the app sees focus leave and return).</summary>
    void RequestPermission(string permission);
    /// <summary>Opens the app's details page in the system settings.</summary>
    void OpenAppSettings();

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
