using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Asks for the camera or the microphone. A request is decided by what the system reports:
/// a grant seen on any frame, or a denial when the app gets its focus back without one.
/// </summary>
public class PermissionPanel : Component
{
    public Text description = null!;
    public Text allowAccess = null!;
    public Image iconBig = null!, iconSmall = null!;
    public Sprite? cameraIcon, voiceIcon;
    /// <summary>A line saying what became of the last request, shown once the permission was refused.</summary>
    public Text? refusalNotice;

    /// <summary>The same line over the screen the user is sent back to, for a few seconds after a refusal.</summary>
    public SceneObject? refusalToast;
    public Text? refusalToastText;
    public double refusalToastSeconds = 3.0;
    private Sequence? _toast;
    public bool hasRequestedPermission;
    public string currentPermission = "";

    public static string DenialKey(string permission) => "num-" + permission + "-denied";

    public override void Start() => hasRequestedPermission = false;

    public void SetupMicrophonePermission()
    {
        iconBig.Sprite = voiceIcon;
        iconSmall.Sprite = voiceIcon;
        description.GetComponent<LocalizeText>()?.SetTranslationKey("voice_permission_description");
        allowAccess.GetComponent<LocalizeText>()?.SetTranslationKey("allow_voice");
        currentPermission = PermissionNames.RecordAudio;
        ShowRefusalNotice();
    }

    public void SetupCameraPermission()
    {
        iconBig.Sprite = cameraIcon;
        iconSmall.Sprite = cameraIcon;
        description.GetComponent<LocalizeText>()?.SetTranslationKey("camera_permission_description");
        allowAccess.GetComponent<LocalizeText>()?.SetTranslationKey("allow_camera");
        currentPermission = PermissionNames.Camera;
        ShowRefusalNotice();
    }

    /// <summary>
    /// After a refusal the panel says so, and after two that Allow now leads to the settings,
    /// instead of asking again as if nothing had happened.
    /// </summary>
    private void ShowRefusalNotice()
    {
        if (refusalNotice == null) return;
        var key = RefusalKey();
        refusalNotice.Object.SetActive(key != null);
        if (key != null) refusalNotice.GetComponent<LocalizeText>()?.SetTranslationKey(key);
    }

    /// <summary>The line for what became of the requests so far, or null while there is nothing to say.</summary>
    private string? RefusalKey()
    {
        var prefs = this.ServicesInScene().Prefs;
        var key = DenialKey(currentPermission);
        int refused = prefs.HasKey(key) ? prefs.GetInt(key) : 0;
        var system = this.ServicesInScene().Permissions;
        return NoticeKey(currentPermission, refused, system.LastAnswer(currentPermission), system.HasSettingsPage);
    }

    /// <summary>
    /// What to tell the user: a missing device is not a refusal and says so at once; a device that
    /// would not open says it may be held or blocked; after two refusals the line points to the
    /// settings, or, where the system has no settings page to open, says where to allow the device.
    /// </summary>
    public static string? NoticeKey(string permission, int refused, SystemAnswer answer, bool hasSettingsPage)
    {
        var device = PermissionKind.Of(permission);
        if (answer == SystemAnswer.NoDevice) return "permission_no_" + device;
        if (answer == SystemAnswer.DeviceFault) return "permission_" + device + "_fault";
        if (refused <= 0) return null;
        if (refused >= 2) return hasSettingsPage ? "permission_refused_settings" : "permission_where_" + device;
        return answer == SystemAnswer.InUse ? "permission_" + device + "_in_use" : "permission_refused";
    }

    private void ShowRefusalToast()
    {
        if (refusalToast == null || RefusalKey() is not { } key) return;
        refusalToastText?.GetComponent<LocalizeText>()?.SetTranslationKey(key);
        refusalToast.SetActive(true);
        StopSequence(_toast);
        _toast = StartSequence(HideToastLater());
    }

    private IEnumerator<Wait> HideToastLater()
    {
        yield return Wait.Seconds(refusalToastSeconds);
        refusalToast?.SetActive(false);
    }

    public void RequestPermission()
    {
        hasRequestedPermission = true;
        var prefs = this.ServicesInScene().Prefs;
        var key = DenialKey(currentPermission);
        if (prefs.HasKey(key) && prefs.GetInt(key) >= 2)
        {
            OpenSettingsPage();
            return;
        }
        this.ServicesInScene().Permissions.RequestPermission(currentPermission);
        // A system that answers at once without a refusal (no such device) leaves the panel up: it says why.
        ShowRefusalNotice();
    }

    public void PermissionDenied()
    {
        hasRequestedPermission = false;
        GameController.Of(Scene)?.BackToFirstScreen();
    }

    public override void Update()
    {
        if (hasRequestedPermission) CheckIfPermissionGranted(currentPermission);
    }

    private bool CheckIfPermissionGranted(string permission)
    {
        if (!this.ServicesInScene().Permissions.HasPermission(permission)) return false;
        hasRequestedPermission = false;
        OnPermissionGranted(permission);
        return true;
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasRequestedPermission && hasFocus)
        {
            if (!CheckIfPermissionGranted(currentPermission)) OnPermissionDenied(currentPermission);
        }
    }

    private void OnPermissionGranted(string permission)
    {
        if (permission == PermissionNames.RecordAudio || permission == PermissionNames.Camera)
            GameController.Of(Scene)?.OnPermissionGranted(PermissionKind.Of(permission));
    }

    private void OnPermissionDenied(string permission)
    {
        var prefs = this.ServicesInScene().Prefs;
        var key = DenialKey(permission);
        if (prefs.HasKey(key)) prefs.SetInt(key, prefs.GetInt(key) + 1);
        else prefs.SetInt(key, 1);
        // Sent back to the first screen, the user is told why rather than left guessing.
        ShowRefusalToast();
        PermissionDenied();
    }

    private void OpenSettingsPage()
    {
        try
        {
            // The current activity, its package, and the app-details intent.
            var activity = this.ServicesInScene().Permissions;
            var data = "package:" + activity.PackageName;
            activity.StartActivity(PermissionNames.AppDetailsSettings, data);
            // Where the system has no page, nothing opened: the log says so instead of claiming it.
            if (activity.HasSettingsPage) Log.LogInformation("Opened app settings");
            else Log.LogInformation("No app settings to open on this system; the panel says where to allow the device");
            // Where the system has no page to open, the panel's line is what tells the user where to go.
            ShowRefusalNotice();
        }
        catch (Exception ex)
        {
            Log.LogError("Failed to open settings page: {Message}", ex.Message);
        }
    }
}
