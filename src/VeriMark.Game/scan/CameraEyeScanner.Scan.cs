/*
 * Opens the eye for a new scan, answers the scan and retry buttons, and supplies the animations a
 * scan plays. InitializeScannerObjects puts back what the last verdict changed and opens the
 * border, circle and grid. OnScanButtonPress hands over to StartScan, whose decideResult sequence
 * comes back here for the ring spin and the closing animations. OnRetry runs the set-up again
 * without a delay. The animations are sequences that write straight to the scene objects frame by
 * frame, so two of them on one object would overwrite each other.
 */
using System.Numerics;
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

// The scan itself: set-up, the two buttons, and the ring and open/close animations.
public partial class CameraEyeScanner
{
    /// <summary>
    /// Looked up on first use and kept; a lookup that gives null is tried again on the next call.
    /// </summary>
    private LocalizeText? _descriptor;
    private LocalizeText? Descriptor => _descriptor ??= descriptorText.GetComponent<LocalizeText>();

    public IEnumerator<Wait> InitializeScannerObjects(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);

        SoundManager.Of(Scene)?.PlayEyeScanInitAudio();
        Descriptor?.SetTranslationKey("eye_instruction_position_eyes");
        ScanStatus.Idle(Scene);
        // The new set-up replaces a scan left unseen. A tint kept here would be painted over the
        // live picture again by AdjustAspectRatio.
        _leftUnseen = false;
        _verdictTint = null;

        truth.Hide(); maybe.Hide(); lie.Hide();
        truthOn.Hide(); maybeOn.Hide(); lieOn.Hide();
        truthText.Object.Hide(); maybeText.Object.Hide(); lieText.Object.Hide();
        truthText.Color = grayText; maybeText.Color = grayText; lieText.Color = grayText;

        eyeBorderImage.Object.Show();
        eyeCircleImage.Object.Show();
        eyeGridImage.Object.Show();
        // Enabling the player starts its clip again from the top.
        eyeBorderAnimator.Play();
        // The lead-in of a scan slows the border to 0.1, so full speed has to be restored.
        eyeBorderAnimator.Speed = 1;

        // Flattened before the opening sequences start, because CollapseImage takes its full size
        // from the scale it finds.
        eyeBorderImage.Object.LocalScale = new Vector3(1, 0, 1);
        eyeCircleImage.Object.LocalScale = new Vector3(1, 0, 1);
        eyeGridImage.Color = new Color(1, 1, 1, 0);

        StartSequence(CollapseImage(eyeBorderImage, true));
        StartSequence(CollapseImage(eyeCircleImage, true));
        StartSequence(FadeOut(eyeGridImage, true));

        cameraPreview.Color = Color.White;
        // One state on return as after a retry: ready to scan, no verdict button beside it.
        retryButton.Object.Hide();
        scanButton.Object.Show();
    }

    public void OnScanButtonPress()
    {
        verdictMoment?.Clear();
        scanButton.Object.Hide();
        Descriptor?.SetTranslationKey("eye_instruction_scanning_eyes");
        // Cleared before StartScan, so an override left from earlier does not carry into this
        // scan.
        resetVolumeButton();
        ScanStatus.Scanning(Scene);
        SoundManager.Of(Scene)?.PlayEyeScanAudio();
        StartScan();
    }

    public void OnRetry()
    {
        verdictMoment?.Clear();
        StartSequence(InitializeScannerObjects(0));
        // The set-up makes the same swap of buttons; here it belongs to the press itself, whenever
        // the sequence takes its first step.
        retryButton.Object.Hide();
        scanButton.Object.Show();
    }

    /// <summary>
    /// The duration has to outlast the two blinks (2 * 0.2 = 0.4 s), or blinkObject would show the
    /// inner rings again after the end has hidden them; decideResult draws 3 to 4.5 s. The mid and
    /// outer rings hide themselves in rotateCircle.
    /// </summary>
    public IEnumerator<Wait> rotateEyeCircles(float duration)
    {
        eyeCircleImage.Object.Hide();
        StartSequence(blinkObject(leftEyeInner, 2));
        StartSequence(blinkObject(rightEyeInner, 2));

        var random = this.ServicesInScene().Random;
        StartSequence(rotateCircle(leftEyeMid, random.Range(50f, 60f), true, duration));
        StartSequence(rotateCircle(rightEyeMid, random.Range(50f, 60f), false, duration));
        StartSequence(rotateCircle(leftEyeOuter, random.Range(20f, 30f), true, duration));
        StartSequence(rotateCircle(rightEyeOuter, random.Range(20f, 30f), false, duration));

        yield return Wait.Seconds(duration);
        leftEyeInner.Hide();
        rightEyeInner.Hide();
    }

    public IEnumerator<Wait> rotateCircle(SceneObject image, float speed, bool clockwise, float duration)
    {
        image.Show();
        float elapsed = 0;
        while (true)
        {
            if (elapsed >= duration)
            {
                image.Hide();
                yield break;
            }
            float dt = (Time?.DeltaF ?? 0);
            // Scaled by frame time, so the pace is the same at any frame rate: speed 60 over 0.02
            // s turns the ring by 1.2.
            float turn = speed * dt * Calm(elapsed, duration);
            var r = image.LocalRotation;
            image.LocalRotation = new Vector3(r.X, r.Y, r.Z + (clockwise ? -turn : turn));
            elapsed += dt;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// With reduced motion, a ring's speed from 0 to 1 over its first and last half second, so it
    /// neither starts nor stops with a jolt; 1 otherwise.
    /// </summary>
    private float Calm(float elapsed, float duration)
    {
        if (access == null || !access.ReduceMotion) return 1;
        // Distance to the nearer end, as a share of half a second, then smoothed: 0.25 s in, edge
        // is 0.5 and the result 0.25 * 2 = 0.5.
        float edge = Math.Clamp(MathF.Min(elapsed, duration - elapsed) / 0.5f, 0, 1);
        return edge * edge * (3 - 2 * edge);
    }

    /// <summary>
    /// Leaves the object shown with or without blinking; hiding it is up to the caller.
    /// </summary>
    public IEnumerator<Wait> blinkObject(SceneObject obj, int numTimes)
    {
        obj.Show();
        if (access != null && access.ReduceMotion) yield break;
        int i = 0;
        while (i < numTimes)
        {
            yield return Wait.Seconds(0.1);
            obj.Hide();
            yield return Wait.Seconds(0.1);
            i++;
            obj.Show();
        }
    }

    public IEnumerator<Wait> CollapseImage(Image targetImage, bool reverse)
    {
        const float duration = 0.5f;
        float elapsed = 0;
        var rect = targetImage.Object;
        // A flat image has no height to return to, so scale one stands in for it.
        var full = rect.LocalScale.Y > 0 ? rect.LocalScale : Vector3.One;
        while (true)
        {
            if (elapsed < duration)
            {
                elapsed += (Time?.DeltaF ?? 0);
                float x = elapsed / duration;
                // Ease falls from 1 to 0, so opening runs it backwards: at 0.125 s x is 0.25,
                // which gives about 0.84 when closing and 0.16 when opening.
                float s = reverse ? Ease(1 - x) : Ease(x);
                rect.LocalScale = new Vector3(full.X, s * full.Y, full.Z);
                yield return Wait.NextFrame;
            }
            else
            {
                rect.LocalScale = new Vector3(full.X, reverse ? full.Y : 0, full.Z);
                yield break;
            }
        }
    }

    /// <summary>
    /// No final write is needed: the last step has reached FadeDuration, where Ease gives exactly
    /// 0, or 1 in reverse. The image's own colour is replaced by white.
    /// </summary>
    public IEnumerator<Wait> FadeOut(Image targetImage, bool reverse)
    {
        float elapsed = 0;
        while (elapsed < FadeDuration)
        {
            targetImage.Color = new Color(1, 1, 1, FadeStep(ref elapsed, reverse));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Also times the loading panel's fade in FadeOutPanel.
    /// </summary>
    private const float FadeDuration = 0.5f;

    /// <summary>One frame of a fade: advances the elapsed time and gives the alpha on the curve.</summary>
    private float FadeStep(ref float elapsed, bool reverse)
    {
        elapsed += (Time?.DeltaF ?? 0);
        float x = elapsed / FadeDuration;
        return reverse ? Ease(1 - x) : Ease(x);
    }
}
