namespace VeriMark.Platform.Desktop;

/// <summary>
/// A camera that films a drawn face: a slowly turning gradient behind a stylised face whose
/// eyes look around and blink. It stands in where the machine has no camera, and in headless
/// runs, so the eye scan always has a picture. Time is the scene's, so scripted runs repeat.
/// </summary>
/// <remarks>
/// A picture costs milliseconds to paint, so the main loop never pays for it on every frame.
/// By default a due picture is painted only when someone reads its pixels (a headless run paints
/// only the pictures its shots show, and each is the one drawing every frame would have shown).
/// A live window paints ahead instead: a worker thread paints the due picture and the next frame
/// swaps it in, one frame late, as a real camera's pictures are.
/// </remarks>
public sealed class VirtualCameraService : ICameraService, ISceneAttached, IDisposable
{
    public const string DeviceName = "VeriMark Virtual Camera";

    private readonly List<VirtualCameraTexture> _playing = new();
    private Scene? _scene;
    private PictureWorker? _worker;

    /// <param name="paintAhead">Paint on a worker thread (live windows) rather than when read.</param>
    public VirtualCameraService(bool paintAhead = false) => PaintsAhead = paintAhead;

    public bool PaintsAhead { get; }

    public IReadOnlyList<CameraDevice> Devices { get; } = new[] { new CameraDevice(DeviceName, true) };

    private readonly List<VirtualCameraTexture> _made = new();

    /// <summary>
    /// A texture that is not in use: one made earlier and stopped since, or a new one. The app
    /// asks for a new texture at every visit of the eye screen and drops the stopped one; handing
    /// that one out again spares two picture buffers (1.2 MB each) and a painter per visit.
    /// </summary>
    public ICameraTexture CreateTexture(string? deviceName)
    {
        foreach (var t in _made)
            if (t.IsStopped) { t.Reuse(); return t; }
        var made = new VirtualCameraTexture(this);
        _made.Add(made);
        return made;
    }

    public void Attach(Scene scene)
    {
        if (_scene != null) return;
        _scene = scene;
        scene.BeforeFrame += () => Advance(scene.Time.Now);
        scene.ShuttingDown += Dispose;
    }

    /// <summary>
    /// Stops every texture (each waits for the picture the worker paints for it), ends the worker
    /// and frees the painters. A texture played again afterwards borrows a new painter.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _made) t.Stop();
        _worker?.Dispose();
        _worker = null;
        lock (_spare)
            while (_spare.Count > 0) _spare.Pop().Dispose();
    }

    /// <summary>Brings the playing textures up to this scene time.</summary>
    public void Advance(double now)
    {
        for (int i = 0; i < _playing.Count; i++) _playing[i].Advance(now);
    }

    internal void SetPlaying(VirtualCameraTexture t, bool playing)
    {
        if (playing) { if (!_playing.Contains(t)) _playing.Add(t); }
        else _playing.Remove(t);
    }

    internal double SceneNow => _scene?.Time.Now ?? 0;

    internal PictureWorker Worker => _worker ??= new PictureWorker();

    // Painters (a bitmap, a canvas, shaders: native memory the collector does not see) are lent
    // to the textures that play and taken back when they stop. The app makes a new texture at
    // every visit of the eye screen; without this each visit left a painter for the finaliser.
    private readonly Stack<TestPicture> _spare = new();

    /// <summary>Painters made so far: one for each texture playing at the same time, however many were made.</summary>
    public int PaintersMade { get; private set; }

    internal TestPicture LendPicture()
    {
        lock (_spare)
        {
            if (_spare.Count > 0) return _spare.Pop();
            PaintersMade++;
            return new TestPicture(VirtualCameraTexture.PictureWidth, VirtualCameraTexture.PictureHeight);
        }
    }

    internal void ReturnPicture(TestPicture picture)
    {
        lock (_spare) _spare.Push(picture);
    }
}

/// <summary>One live picture of the virtual camera, 640 × 480 at about 30 frames a second.</summary>
public sealed class VirtualCameraTexture : ICameraTexture
{
    public const int PictureWidth = 640, PictureHeight = 480;
    private const double FrameInterval = 1.0 / 30;

    private readonly VirtualCameraService _owner;
    // Lent by the service while the texture is in use; null once it is stopped.
    private TestPicture? _picture;
    private readonly Action<byte[]> _paintDue, _noteShown;
    // Painting ahead: the last picture put up has been read (drawn), so the next one is wanted.
    private bool _shown;
    private double _nextFrameAt = double.NegativeInfinity;
    private double _dueAt;
    // Painting ahead: the worker paints the picture for _backAt in the painter's own bitmap,
    // copied into the texture's pixels by the frame that puts it up; set _backReady when done.
    // No second picture buffer: the painter's bitmap is the back buffer.
    private double _backAt;
    private bool _backPending;
    private volatile bool _backReady;

    internal VirtualCameraTexture(VirtualCameraService owner)
    {
        _owner = owner;
        Texture = new TextureSource(PictureWidth, PictureHeight) { Opaque = true };
        _paintDue = PaintDue;
        _noteShown = _ => _shown = true;
    }

    public string DeviceName => VirtualCameraService.DeviceName;
    public int Width => PictureWidth;
    public int Height => PictureHeight;
    public int VideoRotationAngle => 0;
    public bool IsPlaying { get; private set; }
    public TextureSource Texture { get; }
    /// <summary>Pictures really painted so far (pictures nobody looked at are never painted).</summary>
    public int FramesDrawn { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        IsStopped = false;
        _picture ??= _owner.LendPicture();
        _nextFrameAt = double.NegativeInfinity;
        _owner.SetPlaying(this, true);
        Advance(_owner.SceneNow);
    }

    public void Pause()
    {
        IsPlaying = false;
        _owner.SetPlaying(this, false);
    }

    /// <summary>Stopped (not merely paused): free to be handed out again as a new texture.</summary>
    internal bool IsStopped { get; private set; }

    internal void Reuse() => IsStopped = false;

    /// <summary>Stops and gives the painter back; a later Play borrows one again.</summary>
    public void Stop()
    {
        Pause();
        IsStopped = true;
        if (_picture == null) return;
        WaitForWorker();
        _owner.ReturnPicture(_picture);
        _picture = null;
    }

    internal void Advance(double now)
    {
        if (_backReady)
        {
            _backReady = false;
            _backPending = false;
            // Ready means the worker painted into the painter this texture still holds (Stop waits first).
            // Read before the copy, so that the last picture's note of being shown is not left pending.
            _picture!.CopyTo(Texture.Pixels);
            _shown = false;
            Texture.MarkChanged(_noteShown);
        }
        if (!IsPlaying || _picture == null || now < _nextFrameAt - FrameTime.Epsilon) return;
        bool first = double.IsNegativeInfinity(_nextFrameAt);
        // Keep the cadence on a 30 Hz grid; after a long gap, start the grid again from now.
        _nextFrameAt = now - _nextFrameAt > FrameInterval * 2 ? now + FrameInterval : _nextFrameAt + FrameInterval;

        if (!_owner.PaintsAhead)
        {
            _dueAt = now;
            Texture.MarkChanged(_paintDue);
            return;
        }
        if (first)
        {
            // The first picture is there at once, so the preview never shows an empty frame.
            WaitForWorker();
            _picture.Draw((float)now, Texture.Pixels);
            FramesDrawn++;
            _shown = false;
            Texture.MarkChanged(_noteShown);
            return;
        }
        // A worker still busy with the last picture skips this one, as a slow camera drops frames;
        // so does a picture nobody has drawn yet (a hidden window, a covered preview).
        if (_backPending || !_shown) return;
        _backAt = now;
        _backPending = true;
        _owner.Worker.Paint(this);
    }

    private void PaintDue(byte[] pixels)
    {
        // A picture asked for just before a stop keeps what it showed.
        if (_picture == null) return;
        _picture.Draw((float)_dueAt, pixels);
        FramesDrawn++;
    }

    /// <summary>Worker thread: paints the picture asked for into the painter's bitmap.</summary>
    internal void PaintBack()
    {
        // Painting is asked for only while the texture plays, and Stop waits for it before it gives the painter back.
        _picture!.Paint((float)_backAt);
        FramesDrawn++;
        _backReady = true;
    }

    /// <summary>Waits for a picture the worker is painting (it goes up with the next frame).</summary>
    internal void FinishPainting()
    {
        if (!_backPending) return;
        var spin = new SpinWait();
        while (!_backReady) spin.SpinOnce();
    }

    private void WaitForWorker()
    {
        if (!_backPending) return;
        var spin = new SpinWait();
        while (!_backReady) spin.SpinOnce();
        _backReady = false;
        _backPending = false;
    }
}

/// <summary>One background thread that paints virtual camera pictures, one at a time.</summary>
internal sealed class PictureWorker : IDisposable
{
    private readonly SemaphoreSlim _go = new(0);
    private readonly Queue<VirtualCameraTexture> _jobs = new();
    private readonly Thread _thread;
    private volatile bool _ending;

    public PictureWorker()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Virtual camera" };
        _thread.Start();
    }

    /// <summary>Ends the thread once it has painted what it was given.</summary>
    public void Dispose()
    {
        if (_ending) return;
        _ending = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
    }

    public void Paint(VirtualCameraTexture texture)
    {
        lock (_jobs) _jobs.Enqueue(texture);
        _go.Release();
    }

    private void Run()
    {
        while (true)
        {
            _go.Wait();
            VirtualCameraTexture job;
            lock (_jobs)
            {
                if (_jobs.Count == 0 && _ending) return;
                job = _jobs.Dequeue();
            }
            job.PaintBack();
        }
    }
}
