/*
 * Writes the audio files and builds the scene that the voice tests share. WriteWav turns a
 * function of the sample index into a mono file in a folder from TempDir. BarScene wires a
 * microphone service into a scene with one visualizer, and its constructor runs the first frame.
 * After that a test moves time only by calling Frame or Frames, then reads the bars back through
 * Lengths and Colors.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Scan;

namespace VeriMark.Tests.Scan;

/// <summary>WAV files written for a test, and a bare scene holding one bar row.</summary>
internal static class VoiceTestKit
{
    public const int Rate = 44100;

    /// <summary>Writes mono 16-bit PCM; <paramref name="sample"/> gives the value of sample n in -1..1.</summary>
    public static string WriteWav(string dir, string name, int count, Func<int, float> sample)
    {
        var path = Path.Combine(dir, name);
        using var w = new BinaryWriter(File.Create(path));
        // One channel of two-byte samples, so 1,000 samples make 2,000 data bytes. The RIFF size
        // is 36 more than that, because it leaves out its own first 8 of the 44 header bytes.
        int bytes = count * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Full scale is 32767 either way: 1 gives 32767 and -1 gives -32767. The clamp keeps a
        // louder sample from wrapping round to the opposite sign in the cast.
        for (int i = 0; i < count; i++) w.Write((short)Math.Clamp(MathF.Round(sample(i) * 32767f), -32768, 32767));
        return path;
    }

    public static string TempDir()
    {
        // The fresh GUID keeps tests that run side by side out of each other's files. The caller
        // deletes the folder.
        var d = Path.Combine(Path.GetTempPath(), "verimark-voice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A scene with just an <see cref="AudioVisualizer"/> and its bars, on the given microphone.</summary>
    public sealed class BarScene : IDisposable
    {
        public BarScene(IMicrophoneService mic, int bars = 8, int fps = 60)
        {
            Log = new InMemoryLoggerProvider();
            var provider = Log;
            var services = new PlatformServices
            {
                LoggerFactory = LoggerFactory.Create(b => b.AddProvider(provider)),
                Microphone = mic,
            };
            Scene = new Scene(VeriMark.Platform.Backends.PlatformFactory.Furnish(services));
            // Must be set before the Frame call below, which divides by it to get the time step.
            Fps = fps;
            var root = Scene.CreateRoot("Canvas");
            var row = root.CreateChild("audioVisualizerScript");
            Visualizer = row.AddComponent<AudioVisualizer>();
            Visualizer.bars = new SceneObject[bars];
            for (int i = 0; i < bars; i++)
            {
                var bar = row.CreateChild("bars" + i);
                bar.AddComponent<Image>();
                Visualizer.bars[i] = bar;
            }
            // The bars are all in place before the services are attached and the first frame runs,
            // so the visualizer never updates with an empty slot in its array.
            services.AttachAll(Scene);
            Frame();
        }

        public InMemoryLoggerProvider Log { get; }
        public Scene Scene { get; }
        public int Fps { get; }
        public AudioVisualizer Visualizer { get; }

        public void Frame() => Scene.Frame(1.0 / Fps);
        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public float[] Lengths()
        {
            var bars = Visualizer.bars;
            var result = new float[bars.Length];
            // A bar's length is its X scale alone; SetLengths writes the same axis and puts 1.5 on
            // the other two.
            for (int i = 0; i < bars.Length; i++) result[i] = bars[i].LocalScale.X;
            return result;
        }

        public void SetLengths(float x)
        {
            foreach (var b in Visualizer.bars) b.LocalScale = new Vector3(x, 1.5f, 1.5f);
        }

        public Color[] Colors() => Visualizer.bars.Select(b => b.GetComponent<Image>().Color).ToArray();

        public void Dispose() => Scene.Dispose();
    }
}
