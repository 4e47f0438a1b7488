using System.Collections.Immutable;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// The settings that let more people play: less motion and no flashing, verdict colours told
/// apart without red and green, a hold one can tap, and captions of the sound cues. Each is an
/// integer preference (1 on, 0 off), read at the first frame and written by its switch. Reduced
/// motion follows the system's own setting until the user sets it here.
/// </summary>
public class AccessOptions : Component
{
    public const string ReduceMotionKey = "ReduceMotion";
    public const string VerdictPaletteKey = "VerdictPalette";
    public const string TapToHoldKey = "TapToHold";
    public const string CaptionsKey = "Captions";

    /// <summary>The options in the order of <see cref="switches"/>.</summary>
    public static readonly ImmutableArray<string> Keys = [ ReduceMotionKey, VerdictPaletteKey, TapToHoldKey, CaptionsKey ];

    /// <summary>How each switch shows its state: the track's colour and the knob's side.</summary>
    public sealed class SwitchLook
    {
        public Image? track;
        public SceneObject? knob;
        public Image? knobImage;
    }

    /// <summary>The settings panel's switches, in the order of <see cref="Keys"/>; null entries are not drawn.</summary>
    public SwitchLook[] switches = new SwitchLook[Keys.Length];

    public static readonly Color TrackOn = Color.Hex("#22D3EE");
    public static readonly Color TrackOff = Color.Hex("#3A4757");
    public static readonly Color KnobOn = Color.Hex("#04141A");
    public static readonly Color KnobOff = Color.Hex("#E6EDF3");
    /// <summary>How far the knob travels from the track's centre, canvas units.</summary>
    public float knobTravel = 28;

    private readonly bool[] _on = new bool[Keys.Length];
    private bool _loaded;

    /// <summary>Raised after any option changes, so what is on screen can follow at once.</summary>
    public event Action? Changed;

    public bool ReduceMotion => Get(0);
    /// <summary>The colour-blind (Okabe–Ito) verdict colours.</summary>
    public bool ColourBlindPalette => Get(1);
    public bool TapToHold => Get(2);
    public bool Captions => Get(3);

    public override void Start()
    {
        Load();
        for (int i = 0; i < Keys.Length; i++) Draw(i);
    }

    private bool Get(int i)
    {
        if (!_loaded) Load();
        return _on[i];
    }

    /// <summary>Reads the options from the preferences (and, for reduced motion unset, the system).</summary>
    public void Load()
    {
        var prefs = Services?.Prefs;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (prefs != null && prefs.HasKey(Keys[i])) _on[i] = prefs.GetInt(Keys[i]) == 1;
            else _on[i] = i == 0 && (Services?.Motion?.PrefersReducedMotion ?? false);
        }
        _loaded = true;
    }

    public void ToggleReduceMotion() => Toggle(0);
    public void ToggleVerdictPalette() => Toggle(1);
    public void ToggleTapToHold() => Toggle(2);
    public void ToggleCaptions() => Toggle(3);

    private void Toggle(int i)
    {
        if (!_loaded) Load();
        _on[i] = !_on[i];
        Services?.Prefs?.SetInt(Keys[i], _on[i] ? 1 : 0);
        Draw(i);
        Changed?.Invoke();
    }

    private void Draw(int i)
    {
        var look = i < switches.Length ? switches[i] : null;
        if (look == null) return;
        bool on = _on[i];
        if (look.track != null) look.track.Color = on ? TrackOn : TrackOff;
        if (look.knobImage != null) look.knobImage.Color = on ? KnobOn : KnobOff;
        if (look.knob != null) look.knob.AnchoredPosition = new System.Numerics.Vector2(on ? knobTravel : -knobTravel, 0);
    }

    /// <summary>Whether option <paramref name="key"/> is on.</summary>
    public bool IsOn(string key)
    {
        int i = Keys.IndexOf(key);
        return i >= 0 && Get(i);
    }
}
