using System.Collections.Immutable;
using System.Numerics;
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The moment a scan announces its verdict, the same on every scan screen: a stamp of the
/// verdict's word springs onto the scan area, the screen's background flashes in the verdict's
/// colour, and the mode's main graphic answers in that colour. It stays until the mode clears
/// it at the start of the next scan (or when the screen is set up again).
/// The mode's own verdict colours and texts are untouched; this is drawn over and beside them.
/// With reduced motion the stamp fades in where it lands and the screen takes a steady tint
/// instead of the flash; the colour-blind palette swaps the verdict colours, and the stamp's
/// mark (a shape of its own for each verdict) tells them apart without colour.
/// </summary>
public class VerdictMoment : Component
{
    /// <summary>Length of the stamp's springy entrance.</summary>
    public const double EntranceSeconds = 0.3;
    /// <summary>Length of the background flash, from its peak to nothing.</summary>
    public const double FlashSeconds = 0.45;
    /// <summary>The flash's strength at the finish.</summary>
    public const float FlashPeak = 0.38f;
    /// <summary>The stamp starts this much larger and settles, overshooting once.</summary>
    public const float StampStartScale = 1.4f;
    /// <summary>The stamp's opacity in the frame of the finish, so the first frame already shows it.</summary>
    public const float StampStartAlpha = 0.6f;

    /// <summary>With reduced motion: the steady tint's strength, and how long it takes to come up.</summary>
    public const float SteadyTintAlpha = 0.14f;
    public const double SteadyFadeSeconds = 0.35;

    /// <summary>Bright verdict colours that read from across a room, in verdict order.</summary>
    public static readonly ImmutableArray<Color> Tints =
    [
        Color.Hex("#34E06F"), Color.Hex("#4F8DFF"), Color.Hex("#FF4D6D"),
    ];

    /// <summary>
    /// The colour-blind palette (Okabe and Ito's bluish green, sky blue and vermillion, the
    /// last lifted a little so it reads on the dark stamp): apart in hue and lightness for every
    /// kind of colour blindness, and never red against green.
    /// </summary>
    public static readonly ImmutableArray<Color> ColourBlindTints =
    [
        Color.Hex("#009E73"), Color.Hex("#56B4E9"), Color.Hex("#E36A1A"),
    ];

    /// <summary>The marks beside the stamp's word: circle with a tick, diamond with a question mark, square with a cross.</summary>
    public static readonly ImmutableArray<string> MarkSprites = [ "Shell/mark_truth", "Shell/mark_maybe", "Shell/mark_lie" ];

    /// <summary>The stamp: a group (faded by its alpha group) holding the frame and the word.</summary>
    public AlphaGroup? stamp;
    public Image? stampFrame;
    public Text? stampText;
    /// <summary>The verdict's own shape beside the word.</summary>
    public Image? stampMark;
    /// <summary>The marks in verdict order (pictures of <see cref="MarkSprites"/>).</summary>
    public Sprite[] markSprites = Array.Empty<Sprite>();
    /// <summary>The player's options (reduced motion, palette); none means the defaults.</summary>
    public AccessOptions? access;
    /// <summary>A full-screen colour over the screen's background, under its content.</summary>
    public Image? flash;
    /// <summary>The mode's main graphic parts that take the verdict's colour (shown with the moment).</summary>
    public Image[] answers = Array.Empty<Image>();

    private bool _shown;
    private bool _animating;
    private double _elapsed;
    private bool _calm;
    private bool _listening;

    /// <summary>The stamp's final turn in degrees; it starts a little less turned.</summary>
    public float stampTilt = -8f;
    /// <summary>The stamp's settled size, 1 unless the screen has less room.</summary>
    public float stampScale = 1f;

    /// <summary>Whether the moment is up.</summary>
    public bool IsShown => _shown;

    /// <summary>The verdict shown, valid while <see cref="IsShown"/>.</summary>
    public Verdict Verdict { get; private set; }

    /// <summary>The colour of <paramref name="verdict"/> in the palette the player chose.</summary>
    public Color Tint(Verdict verdict) =>
        (access != null && access.ColourBlindPalette ? ColourBlindTints : Tints)[verdict.Index()];

    /// <summary>
    /// Raised when a round's verdict is revealed, after the moment is up; not raised by
    /// <see cref="ShowAgain"/>. Listeners run inside the reveal and must not throw.
    /// </summary>
    public event Action<Verdict>? Revealed;

    /// <summary>Puts the moment up for a round's <paramref name="verdict"/>; the first frame already shows it.</summary>
    public void Show(Verdict verdict)
    {
        ShowAgain(verdict);
        Revealed?.Invoke(verdict);
    }

    /// <summary>Puts the moment up again for a verdict already revealed (a return to the screen).</summary>
    public void ShowAgain(Verdict verdict)
    {
        Verdict = verdict;
        if (access != null && !_listening)
        {
            access.Changed += OnOptionsChanged;
            _listening = true;
        }
        Paint();
        if (stampText != null) stampText.GetComponent<LocalizeText>()?.SetTranslationKey(verdict.Key());
        if (stampMark != null && verdict.Index() < markSprites.Length) stampMark.Sprite = markSprites[verdict.Index()];
        foreach (var a in answers) a?.Object.Show();
        stamp?.Object.Show();
        flash?.Object.Show();
        _calm = access != null && access.ReduceMotion;
        _shown = true;
        _animating = true;
        _elapsed = 0;
        Apply(0);
    }

    private void Paint()
    {
        var tint = Tint(Verdict);
        if (stampFrame != null) stampFrame.Color = tint;
        if (stampText != null) stampText.Color = tint;
        if (stampMark != null) stampMark.Color = tint;
        if (flash != null) flash.Color = tint.WithAlpha(flash.Alpha);
        foreach (var a in answers)
            if (a != null) a.Color = tint;
    }

    /// <summary>A palette chosen while the verdict is up recolours it at once.</summary>
    private void OnOptionsChanged()
    {
        if (_shown) Paint();
    }

    public override void OnDestroy()
    {
        if (_listening && access != null) access.Changed -= OnOptionsChanged;
        _listening = false;
    }

    /// <summary>Takes the moment down at once (the next scan's first frame is drawn without it).</summary>
    public void Clear()
    {
        _shown = false;
        _animating = false;
        stamp?.Object.Hide();
        flash?.Object.Hide();
        foreach (var a in answers) a?.Object.Hide();
    }

    public override void Update()
    {
        if (!_animating) return;
        _elapsed += Time?.Delta ?? 0;
        Apply(_elapsed);
        double length = _calm ? SteadyFadeSeconds : Math.Max(EntranceSeconds, FlashSeconds);
        if (_elapsed >= length - FrameTime.Epsilon) _animating = false;
    }

    private void Apply(double elapsed)
    {
        if (_calm)
        {
            // No spring and no flash: the stamp fades in where it lands, the tint rises gently and stays.
            float c = (float)Math.Clamp(elapsed / SteadyFadeSeconds, 0, 1);
            float eased = c * c * (3 - 2 * c);
            if (stamp != null)
            {
                stamp.Object.LocalScale = new Vector3(stampScale, stampScale, 1);
                stamp.Alpha = StampStartAlpha + (1 - StampStartAlpha) * eased;
                stamp.Object.LocalRotation = new Vector3(0, 0, stampTilt);
            }
            if (flash != null) flash.Alpha = SteadyTintAlpha * eased;
            return;
        }
        float e = (float)Math.Clamp(elapsed / EntranceSeconds, 0, 1);
        if (stamp != null)
        {
            float s = StampScale(e) * stampScale;
            stamp.Object.LocalScale = new Vector3(s, s, 1);
            stamp.Alpha = StampStartAlpha + (1 - StampStartAlpha) * MathF.Min(1, e * 2);
            // A small turn settles with the scale, as a stamp pressed down would.
            stamp.Object.LocalRotation = new Vector3(0, 0, stampTilt * (0.6f + 0.4f * e));
        }
        if (flash != null)
        {
            float f = (float)Math.Clamp(elapsed / FlashSeconds, 0, 1);
            flash.Alpha = FlashPeak * (1 - f) * (1 - f);
        }
    }

    /// <summary>
    /// The entrance's scale at <paramref name="e"/> from 0 to 1: from the start scale down
    /// through 1, a small overshoot below it, and back to exactly 1.
    /// </summary>
    public static float StampScale(float e)
    {
        if (e >= 1) return 1;
        float damp = (1 - e) * (1 - e);
        return 1 + (StampStartScale - 1) * damp * MathF.Cos(e * MathF.PI * 1.5f);
    }
}
