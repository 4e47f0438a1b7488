namespace VeriMark.Platform;

/// <summary>Runtime permissions as a phone has them: granted, asked through a system dialog, settings page.</summary>
public interface IPermissionService
{
    bool HasPermission(string permission);
    /// <summary>Opens the system dialog; the answer comes later (the app sees focus leave and return).</summary>
    void RequestPermission(string permission);
    /// <summary>Opens the app's details page in the system settings.</summary>
    void OpenAppSettings();
}
