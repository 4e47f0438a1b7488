using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.Tests.Engine;

/// <summary>A bare scene with a full-canvas root, stepped at 60 frames per second.</summary>
public sealed class TestScene
{
    public TestScene()
    {
        Scene = new Scene(VeriMark.Platform.Backends.PlatformFactory.Furnish(new PlatformServices()));
        Canvas = Scene.CreateRoot("Canvas");
        Canvas.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Scene.CanvasSize);
    }

    public Scene Scene { get; }
    public SceneObject Canvas { get; }
    public List<string> Log { get; } = new();

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Scene.Frame(1 / 60.0);
    }

    public Probe Probe(SceneObject o, string name)
    {
        // Awake runs inside AddComponent, so the probe takes its name and log from here.
        Engine.Probe.Next = (name, Log);
        try { return o.AddComponent<Probe>(); }
        finally { Engine.Probe.Next = default; }
    }

    /// <summary>Entries of the log that start with the prefix.</summary>
    public List<string> Entries(string prefix) => Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>Writes its callbacks into a shared log as "name:Callback@frame".</summary>
public sealed class Probe : Component
{
    public string Name = "";
    public List<string> Sink;
    public Action<Probe> OnUpdate;

    private void Note(string what) => Sink?.Add($"{Name}:{what}@{Time?.FrameCount}");

    [ThreadStatic] internal static (string name, List<string> sink) Next;

    public override void Awake()
    {
        if (Next.sink != null) (Name, Sink) = Next;
        Note("Awake");
    }
    public override void Start() => Note("Start");
    public override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    public override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "Focus" : "Blur");
    public override void OnDestroy() => Note("OnDestroy");

    public string Stamp => $"{Time.FrameCount}/{Scene.Phase}";
}
