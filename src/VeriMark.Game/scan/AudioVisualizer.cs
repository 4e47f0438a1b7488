using System.Numerics;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The level bars of the voice screen's graph panel. While recording, each bar's length is the
/// average loudness of its share of the newest samples; when stopped, the bars either lie flat
/// or run an idle sine wave. Bars grow along their own first axis; the layout turns them.
/// </summary>
public class AudioVisualizer : Component
{
    // Capture parameters of the looping clip.
    public const int ClipSeconds = 10;
    public const int SampleRate = 44100;

    private const float MinLevel = 0.01f;
    private const float MaxLevel = 9.0f;
    private const float CrossScale = 1.5f;

    private static readonly Color StoppedColor = new(0, 0, 0, 0.5f);

    public int numSamples = 512;
    public float heightMultiplier = 100;
    /// <summary>The bar objects in display order; each carries an Image.</summary>
    public SceneObject[] bars = Array.Empty<SceneObject>();

    public float[]? audioData;
    public string? microphoneDevice;
    public IMicrophoneClip? micClip;
    public bool isActive;
    public bool isWave;

    private IMicrophoneService? Mic => Services?.Microphone;

    public override void Start()
    {
        audioData ??= new float[numSamples];
    }

    public override void Update()
    {
        var mic = Mic;
        if (isActive && mic != null && microphoneDevice != null && mic.IsRecording(microphoneDevice))
            ProcessMicData();
        else if (isWave)
            WaveBars((float)(Time?.Now ?? 0));
    }

    public void StartRecording()
    {
        isActive = true;
        Log.LogInformation("Starting to record!");
        var mic = Mic;
        var devices = mic?.Devices;
        if (mic == null || devices == null || devices.Count == 0)
        {
            Log.LogError("No microphone devices found.");
            return;
        }
        microphoneDevice = devices[0];
        micClip = mic.Start(microphoneDevice, true, ClipSeconds, SampleRate);
    }

    public void StopRecording(bool wave)
    {
        isActive = false;
        var mic = Mic;
        if (microphoneDevice != null && mic != null && mic.IsRecording(microphoneDevice))
        {
            mic.End(microphoneDevice);
            micClip = null;
            ResetBars();
        }
        isWave = wave;
        if (!wave) ResetBars();
        SetBarsColor(StoppedColor);
    }

    public void SetBarsColor(Color waveColor)
    {
        foreach (var bar in bars)
        {
            var img = bar?.GetComponent<Image>();
            if (img != null) img.Color = waveColor;
        }
    }

    public void ProcessMicData()
    {
        var mic = Mic;
        if (mic == null || microphoneDevice == null) return;
        int p = mic.GetPosition(microphoneDevice);
        // Just after the start and after every wrap there is no full window behind p yet.
        if (p < numSamples || micClip == null) return;
        if (audioData == null || audioData.Length != numSamples) audioData = new float[numSamples];
        micClip.GetData(audioData, p - numSamples);

        int n = numSamples / bars.Length;
        for (int i = 0; i < bars.Length; i++)
        {
            float sum = 0;
            int from = n * i;
            for (int k = 0; k < n; k++) sum += MathF.Abs(audioData[from + k]);
            float level = sum / n * heightMultiplier;
            float x = level < MinLevel ? MinLevel : MathF.Min(level, MaxLevel);
            if (bars[i] != null) bars[i].LocalScale = new Vector3(x, CrossScale, CrossScale);
        }
    }

    public void WaveBars(float t)
    {
        for (int i = 0; i < bars.Length; i++)
        {
            float x = MathF.Max(3 * MathF.Sin(i - t), 0.1f);
            if (bars[i] != null) bars[i].LocalScale = new Vector3(x, CrossScale, CrossScale);
        }
    }

    public void ResetBars()
    {
        isWave = false;
        foreach (var bar in bars)
            if (bar != null) bar.LocalScale = new Vector3(0, CrossScale, CrossScale);
    }
}
