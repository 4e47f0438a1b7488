/*
 * Provides the scene that the runner's test scripts act on, with one visible result for each kind
 * of expectation. Build lays out the canvas and connects both buttons to one RunnerDemo. A tap
 * reaches OnOk, which changes the label at once and starts Finish, whose later effects appear in
 * the label, preferences, log and opened links.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.Tests.Scripts;

/// <summary>A small scene for the runner's own tests: a button, texts, a sequence, a covered button.</summary>
public static class RunnerTestScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateRoot("Canvas");
        canvas.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, scene.CanvasSize);

        var label = canvas.CreateChild("label").Place(0.5f, 0.5f, 0, 600, 800, 100);
        label.AddComponent<Text>().Value = "idle";
        var greeting = canvas.CreateChild("greetingText").Place(0.5f, 0.5f, 0, 400, 800, 100);
        greeting.AddComponent<Text>();

        var ok = canvas.CreateChild("okButton").Place(0.5f, 0.5f, 0, 0, 400, 200);
        ok.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var button = ok.AddComponent<Button>();

        var blocked = canvas.CreateChild("blockedButton").Place(0.5f, 0.5f, 0, -400, 400, 200);
        blocked.AddComponent<Image>();
        var blockedButton = blocked.AddComponent<Button>();
        // Created after blockedButton, with the same centre and a larger size, so it lies on top
        // and takes the tap. Both buttons call OnOk, so a tap that got through would show up in
        // Taps.
        canvas.CreateChild("cover").Place(0.5f, 0.5f, 0, -400, 600, 300).AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);

        var hidden = canvas.CreateChild("hiddenThing");
        hidden.AddComponent<Image>();
        hidden.Hide();

        var demo = canvas.AddComponent<RunnerDemo>();
        demo.Label = label.GetComponent<Text>();
        demo.Greeting = greeting.GetComponent<Text>();
        button.OnClick.AddListener(demo.OnOk);
        blockedButton.OnClick.AddListener(demo.OnOk);
    }
}

public sealed class RunnerDemo : Component
{
    public Text Label, Greeting;
    public int Taps;

    public override void Start() => Greeting.Value = Services.Prefs.GetString("greeting", "none");

    public void OnOk()
    {
        Taps++;
        Label.Value = "pressed";
        StartSequence(Finish());
    }

    private IEnumerator<Wait> Finish()
    {
        // Scripts must let half a second pass before expecting the effects below. Taps is read
        // after the wait, so two quick taps store 2.
        yield return Wait.Seconds(0.5);
        Label.Value = "done";
        Services.Prefs.SetInt("taps", Taps);
        Log.LogInformation("Sequence finished after {Taps} tap(s)", Taps);
        Services.Links.OpenUrl("https://example.org/done");
    }
}
