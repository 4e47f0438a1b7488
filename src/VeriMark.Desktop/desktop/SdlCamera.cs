using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The machine's cameras through SDL3. The camera subsystem starts on first use, so a run
/// that never opens the eye screen never touches the camera; it is never shut down, since
/// SDL's subsystems belong to the whole process. Without any camera the list holds the
/// virtual camera instead, so the eye scan still has a picture.
/// </summary>
public sealed unsafe class SdlCameraService : ICameraService, ISystemDevice, ISceneAttached, IDisposable
{
    private readonly ILogger _log;
    private readonly VirtualCameraService _virtual = new(paintAhead: true);
    private readonly List<SdlCameraTexture> _playing = new();
    private bool _initTried, _initOk;

    public SdlCameraService(ILoggerFactory log) => _log = log.CreateLogger("Camera");

    private bool EnsureInit()
    {
        if (_initTried) return _initOk;
        _initTried = true;
        _initOk = SdlGate.InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
        if (!_initOk) _log.LogWarning("Camera subsystem unavailable: {Error}", SDL_GetError());
        else _log.LogInformation("Camera driver: {Driver}", SDL_GetCurrentCameraDriver());
        return _initOk;
    }

    /// <summary>SDL's cameras in SDL's order; the virtual camera alone when there is none.</summary>
    public IReadOnlyList<CameraDevice> Devices
    {
        get
        {
            var list = new List<CameraDevice>();
            foreach (var id in CameraIds())
            {
                var name = SDL_GetCameraName(id) ?? $"Camera {(uint)id}";
                list.Add(new CameraDevice(name, SDL_GetCameraPosition(id) == SDL_CameraPosition.SDL_CAMERA_POSITION_FRONT_FACING));
            }
            if (list.Count == 0) list.AddRange(_virtual.Devices);
            return list;
        }
    }

    private List<SDL_CameraID> CameraIds()
    {
        var ids = new List<SDL_CameraID>();
        if (!EnsureInit()) return ids;
        int count;
        SDL_CameraID* p = SDL_GetCameras(&count);
        if (p == null) return ids;
        for (int i = 0; i < count; i++) ids.Add(p[i]);
        SDL_free(p);
        return ids;
    }

    public ICameraTexture CreateTexture(string? deviceName)
    {
        var ids = CameraIds();
        if (ids.Count == 0 || deviceName == VirtualCameraService.DeviceName)
            return _virtual.CreateTexture(deviceName);
        // The default device is SDL's first one.
        var id = ids[0];
        if (deviceName != null)
        {
            bool found = false;
            foreach (var candidate in ids)
                if (SDL_GetCameraName(candidate) == deviceName) { id = candidate; found = true; break; }
            if (!found) _log.LogWarning("Camera not found, using the default: {Name}", deviceName);
        }
        return new SdlCameraTexture(this, id, SDL_GetCameraName(id) ?? deviceName ?? "");
    }

    public void Attach(Scene scene)
    {
        _virtual.Attach(scene);
        scene.BeforeFrame += PollFrames;
        scene.ShuttingDown += Dispose;
    }

    /// <summary>Stops listening for an answer the run no longer waits for, closes the camera held for it, and frees the virtual camera.</summary>
    public void Dispose()
    {
        _approvalWatch?.Dispose();
        _approvalWatch = null;
        if (_asking != null) SDL_CloseCamera(_asking);
        _asking = null;
        _virtual.Dispose();
    }

    /// <summary>Takes the newest frame of every playing camera, on the main loop.</summary>
    public void PollFrames()
    {
        for (int i = 0; i < _playing.Count; i++) _playing[i].Poll();
    }

    internal void SetPlaying(SdlCameraTexture t, bool playing)
    {
        if (playing) { if (!_playing.Contains(t)) _playing.Add(t); }
        else _playing.Remove(t);
    }

    internal ILogger Log => _log;

    // ---- what the system allows ----

    private SDL_Camera* _asking;
    private SDL_CameraID _askingId;
    private SdlEventWatch? _approvalWatch;
    // Set by SDL's approved (1) or denied (-1) event for the camera being asked about.
    private volatile int _approval;

    public event Action<SystemAnswer>? AccessLost;

    /// <summary>The eye scan opens the camera only once it has the permission, so nothing here waits on it.</summary>
    public bool Allowed { get; set; } = true;

    internal void RaiseAccessLost(SystemAnswer answer) => AccessLost?.Invoke(answer);

    /// <summary>Only a camera SDL lists is one to remember an answer for; the virtual one stands in for none.</summary>
    public bool Present => CameraIds().Count > 0;

    /// <summary>
    /// Opens SDL's first camera for the system's permission state. Where the system asks the user,
    /// the state stays pending and the camera stays open until SDL's approved or denied event;
    /// elsewhere it is known at once and the camera is closed again. Without any camera the eye
    /// scan films the virtual one, which nobody has to allow.
    /// </summary>
    public SystemAnswer Check()
    {
        if (_asking != null || _approvalWatch != null) return SystemAnswer.Pending;
        var ids = CameraIds();
        if (ids.Count == 0)
        {
            _log.LogInformation("No camera to ask the system for; the eye scan films the virtual camera");
            return SystemAnswer.Granted;
        }
        var camera = SDL_OpenCamera(ids[0], null);
        if (camera == null)
        {
            _log.LogWarning("Camera did not open for the system's answer: {Error}", SDL_GetError());
            return SystemAnswer.InUse;
        }
        switch (SDL_GetCameraPermissionState(camera))
        {
            case SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_APPROVED:
                SDL_CloseCamera(camera);
                return SystemAnswer.Granted;
            case SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED:
                SDL_CloseCamera(camera);
                return SystemAnswer.Refused;
            default:
                WaitForApproval(ids[0], camera);
                return SystemAnswer.Pending;
        }
    }

    /// <summary>Starts listening for SDL's answer on the camera; the camera (if any) stays open meanwhile.</summary>
    internal void WaitForApproval(SDL_CameraID id, SDL_Camera* camera)
    {
        _asking = camera;
        _askingId = id;
        _approval = 0;
        _approvalWatch = new SdlEventWatch(OnSdlEvent);
    }

    public SystemAnswer PollCheck()
    {
        if (_approvalWatch == null) return SystemAnswer.Granted;
        int approval = _approval;
        if (approval == 0) return SystemAnswer.Pending;
        _approvalWatch.Dispose();
        _approvalWatch = null;
        if (_asking != null) SDL_CloseCamera(_asking);
        _asking = null;
        return approval > 0 ? SystemAnswer.Granted : SystemAnswer.Refused;
    }

    private void OnSdlEvent(SDL_EventType type, in SDL_Event e)
    {
        if (type is not (SDL_EventType.SDL_EVENT_CAMERA_DEVICE_APPROVED or SDL_EventType.SDL_EVENT_CAMERA_DEVICE_DENIED)) return;
        if (e.cdevice.which != _askingId) return;
        _approval = type == SDL_EventType.SDL_EVENT_CAMERA_DEVICE_APPROVED ? 1 : -1;
    }
}

/// <summary>
/// One opened SDL camera. Frames are converted to RGBA straight into the texture's buffer;
/// the buffer is reallocated only when the camera's picture size changes.
/// </summary>
public sealed unsafe class SdlCameraTexture : ICameraTexture
{
    private readonly SdlCameraService _owner;
    private readonly SDL_CameraID _id;
    private SDL_Camera* _camera;
    private bool _hasFrame, _deniedLogged, _convertLogged;
    private int _specWidth, _specHeight;

    internal SdlCameraTexture(SdlCameraService owner, SDL_CameraID id, string name)
    {
        _owner = owner;
        _id = id;
        DeviceName = name;
        // Converted from a camera format without alpha: every pixel is opaque.
        Texture = new TextureSource(1, 1) { Opaque = true };
    }

    public string DeviceName { get; }
    public int Width => _hasFrame ? Texture.Width : _specWidth;
    public int Height => _hasFrame ? Texture.Height : _specHeight;
    /// <summary>SDL hands frames upright on a desktop.</summary>
    public int VideoRotationAngle => 0;
    public bool IsPlaying { get; private set; }
    public TextureSource Texture { get; }

    public void Play()
    {
        if (IsPlaying) return;
        if (_camera == null)
        {
            _camera = SDL_OpenCamera(_id, null);
            if (_camera == null)
            {
                _owner.Log.LogError("Camera could not be opened: {Error}", SDL_GetError());
                _owner.RaiseAccessLost(SystemAnswer.InUse);
                return;
            }
            ReadSpec();
        }
        IsPlaying = true;
        _owner.SetPlaying(this, true);
    }

    /// <summary>Frames keep arriving in SDL but are not shown; the device stays open.</summary>
    public void Pause()
    {
        IsPlaying = false;
        _owner.SetPlaying(this, false);
    }

    public void Stop()
    {
        Pause();
        if (_camera != null)
        {
            SDL_CloseCamera(_camera);
            _camera = null;
        }
    }

    private void ReadSpec()
    {
        SDL_CameraSpec cameraFormat;
        if (SDL_GetCameraFormat(_camera, &cameraFormat))
        {
            _specWidth = cameraFormat.width;
            _specHeight = cameraFormat.height;
        }
    }

    internal void Poll()
    {
        if (_camera == null) return;
        var state = SDL_GetCameraPermissionState(_camera);
        if (state != SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_APPROVED)
        {
            // Pending: frames start once the system's own approval comes.
            if (state == SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED && !_deniedLogged)
            {
                _deniedLogged = true;
                _owner.Log.LogWarning("Camera access was denied by the system: {Name}", DeviceName);
                _owner.RaiseAccessLost(SystemAnswer.Refused);
            }
            return;
        }
        if (_specHeight == 0) ReadSpec();
        ulong ts;
        SDL_Surface* frame = SDL_AcquireCameraFrame(_camera, &ts);
        if (frame == null) return;
        try
        {
            int w = frame->w, h = frame->h;
            if (w <= 0 || h <= 0) return;
            Texture.Resize(w, h);
            fixed (byte* dst = Texture.Pixels)
            {
                if (!SDL_ConvertPixels(w, h, frame->format, frame->pixels, frame->pitch,
                        SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)dst, w * 4))
                {
                    if (!_convertLogged)
                    {
                        _convertLogged = true;
                        _owner.Log.LogWarning("Camera frame could not be converted: {Error}", SDL_GetError());
                    }
                    return;
                }
            }
            _hasFrame = true;
            Texture.MarkChanged();
        }
        finally
        {
            SDL_ReleaseCameraFrame(_camera, frame);
        }
    }
}
