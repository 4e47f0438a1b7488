using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Playwright;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Remote;
using VeriMark.SceneSetup;
using Xunit;

namespace VeriMark.BrowserTests;

/// <summary>Always the first integer of a range: the verdict die shows 1 (Truth unless a key says otherwise).</summary>
internal sealed class LowRandom : IRandom
{
    public int Range(int min, int max) => min;
    public float Range(float min, float max) => min;
}

/// <summary>A clock for pairing codes that the test moves instead of waiting.</summary>
internal sealed class MovableTime : TimeProvider
{
    private long _offset;
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offset));
    public void Advance(TimeSpan by) => Interlocked.Add(ref _offset, by.Ticks);
}

/// <summary>
/// The real app scene on the headless platform with its remote on loopback, run on its own
/// thread at 60 frames a second of wall-clock time, as a desktop window would run it, so a
/// browser can act while the scene goes on. Work for the scene is queued and done between frames.
/// </summary>
internal sealed class LiveApp : IDisposable
{
    public const string Pad = "Canvas/FingerprintScreen/buttonRefInGame";
    private const double Step = 1 / 60.0;

    private readonly ConcurrentQueue<(Action<SceneDriver> work, TaskCompletionSource done)> _work = new();
    private readonly Thread _loop;
    private volatile bool _stop;
    private Exception _failure;

    /// <param name="dataDir">A data folder kept after the app (a restart reads it); by default a new one, removed.</param>
    /// <param name="port">The remote's port (a restart takes the same one); 0: any free port.</param>
    /// <param name="stillRate">The rate limit's clock stands still until <see cref="NextSecond"/> moves it.</param>
    public LiveApp(string dataDir = null, int port = 0, bool stillRate = false)
    {
        _keepData = dataDir != null;
        var options = new PlatformOptions();
        options.Devices["remote"] = "on";
        Services = HeadlessPlatform.Create(out var log, dataDir: dataDir, options: options);
        Log = log;
        Services.Random = new LowRandom();
        Services.Prefs.SetString("PreferredLanguage", "en");
        // The app's remote as a headless run makes it, with a clock for its codes that the test moves.
        Remote = new RemoteControl(new RemoteOptions
        {
            DataDir = Services.Options.DataDir,
            EnabledOverride = true,
            // One port for the app's life, as the remembered one is: switched off and on, the page finds it again.
            PortOverride = port != 0 ? port : FreePort(),
            LoopbackOnly = true,
            PairOnStart = true,
            Time = Time,
            Clock = stillRate ? () => Interlocked.Read(ref _rateTicks) : null,
        }, Services.LoggerFactory);
        Services.Remote = Remote;
        Scene = new Scene(Services);
        AppScene.Build(Scene, VeriMark.Remote.Guests.GuestRoom.Create);
        Services.AttachAll(Scene);
        Driver = new SceneDriver(Scene);
        _loop = new Thread(Loop) { IsBackground = true, Name = "scene" };
        _loop.Start();
    }

    private readonly bool _keepData;
    private long _rateTicks = 1_000_000;

    /// <summary>Moves a still rate clock on by a second: every source's count starts again.</summary>
    public void NextSecond() => Interlocked.Add(ref _rateTicks, System.Diagnostics.Stopwatch.Frequency);

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public PlatformServices Services { get; }
    public InMemoryLoggerProvider Log { get; }
    public RemoteControl Remote { get; }
    public Scene Scene { get; }
    public SceneDriver Driver { get; }
    public MovableTime Time { get; } = new();
    public string DataDir => Services.Options.DataDir;
    public int Port => Remote.Port;
    public string Origin => "http://127.0.0.1:" + Port;

    /// <summary>A new single-use pairing URL, as "Pair a phone" makes it.</summary>
    public async Task<string> NewCode()
    {
        string url = null;
        await Do(_ => { Remote.PairPhone(); url = Remote.PairingUrl; });
        return url;
    }

    private void Loop()
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        try
        {
            while (!_stop)
            {
                while (_work.TryDequeue(out var item))
                {
                    try { item.work(Driver); item.done.SetResult(); }
                    catch (Exception ex) { item.done.SetException(ex); }
                }
                Scene.Frame(Step);
                frame++;
                var ahead = frame * Step - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        catch (Exception ex) { _failure = ex; }
    }

    /// <summary>Runs <paramref name="work"/> on the scene's thread between two frames (a driver call runs its own frames there).</summary>
    public Task Do(Action<SceneDriver> work)
    {
        if (_failure != null) throw new InvalidOperationException("the scene loop broke down", _failure);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Enqueue((work, done));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async Task<T> Read<T>(Func<Scene, T> read)
    {
        T value = default;
        await Do(d => value = read(d.Scene));
        return value;
    }

    /// <summary>Frame time now, read on the scene's thread.</summary>
    public Task<double> Now() => Read(s => s.Time.Now);

    /// <summary>Waits (on the frame clock) until <paramref name="seconds"/> have passed since <paramref name="since"/>.</summary>
    public async Task WaitUntil(double since, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (await Now() < since + seconds)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the frame clock stood still");
            await Task.Delay(20);
        }
    }

    /// <summary>The keys of the fingerprint screen's result line once a reveal has ended, else null.</summary>
    public Task<string> ResultKeys() => Read(s =>
    {
        var lt = s.Find("Canvas/FingerprintScreen/descriptorText").GetComponent<I18n.LocalizeText>();
        return lt.translationKeys is { Length: 2 } k && k[1] == "fingerprint_instruction_play_again" ? k[0] : null;
    });

    public async Task<string> WaitForResult()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var r = await ResultKeys();
            if (r != null) return r;
            if (DateTime.UtcNow > until) throw new TimeoutException("no verdict was shown");
            await Task.Delay(50);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _loop.Join(TimeSpan.FromSeconds(10));
        Scene.Dispose();
        if (!_keepData) try { Directory.Delete(Services.Files.Root, true); } catch (IOException) { }
        Assert.Null(_failure);
    }
}

/// <summary>One Chromium for the whole class: Debian's, never one Playwright would download.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public const string ChromiumPath = "/usr/bin/chromium";

    public IPlaywright Playwright { get; private set; }
    public IBrowser Browser { get; private set; }

    public async Task InitializeAsync()
    {
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        if (!File.Exists(ChromiumPath))
            throw new InvalidOperationException($"{ChromiumPath} is missing: apt-get install -y chromium (.ci/run does it)");
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        var args = new List<string> { "--disable-gpu", "--no-first-run", "--no-proxy-server" };
        // Chromium refuses to run as root with its sandbox on.
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root") args.Add("--no-sandbox");
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            Args = args,
        });
    }

    /// <summary>A phone: its own cookies and cache, a phone-sized screen, touch.</summary>
    public async Task<IPage> NewPhone()
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 780 },
            DeviceScaleFactor = 2,
            IsMobile = true,
            HasTouch = true,
        });
        return await context.NewPageAsync();
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.CloseAsync();
        Playwright?.Dispose();
    }
}
