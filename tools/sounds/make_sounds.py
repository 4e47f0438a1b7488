#!/usr/bin/env python3
"""Synthesises the app's nine sound clips (16-bit PCM mono 44100 Hz WAV).

Re-runnable, standard library only:  python3 tools/sounds/make_sounds.py [OUT_DIR]
Default OUT_DIR is src/VeriMark/assets/sounds beside this repository's tools folder.

One-shots get a short attack and a release to silence so they never click. The scan loop is
built only from partials and modulations that complete a whole number of periods over the
loop, so its end joins its start without a seam.
"""
import math
import os
import struct
import sys
import wave

RATE = 44100
TAU = 2.0 * math.pi


def seconds(n):
    return int(round(n * RATE))


def envelope(n, attack, release):
    """Linear attack, raised-cosine release to exactly zero at the last sample."""
    a, r = seconds(attack), seconds(release)
    env = [1.0] * n
    for i in range(min(a, n)):
        env[i] = i / a
    for k in range(min(r, n)):
        i = n - 1 - k
        env[i] *= 0.5 - 0.5 * math.cos(math.pi * k / r)
    return env


def normalise(samples, peak):
    top = max(abs(s) for s in samples) or 1.0
    return [s * peak / top for s in samples]


def tone(freq, dur, partials=((1, 1.0),), decay=0.0, start_freq=None):
    """A tone with harmonic partials, optional exponential decay and a glide from start_freq."""
    n = seconds(dur)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = freq if start_freq is None else start_freq + (freq - start_freq) * (i / n)
        phase += TAU * f / RATE
        v = 0.0
        for mult, amp in partials:
            v += amp * math.sin(phase * mult)
        if decay:
            v *= math.exp(-t / decay)
        out[i] = v
    return out


def mix(*layers):
    n = max(seconds(o) + len(l) for l, o in layers)
    out = [0.0] * n
    for layer, offset in layers:
        o = seconds(offset)
        for i, v in enumerate(layer):
            if o + i < n:
                out[o + i] += v
    return out


def pad(samples, dur):
    return samples + [0.0] * max(0, seconds(dur) - len(samples))


def shaped(samples, attack, release, peak):
    env = envelope(len(samples), attack, release)
    return normalise([s * e for s, e in zip(samples, env)], peak)


def maybe():
    # Two soft, level notes a fourth apart: undecided, neither happy nor sad.
    soft = ((1, 1.0), (2, 0.25), (3, 0.08))
    a = shaped(tone(523.25, 0.22, soft), 0.01, 0.08, 1.0)
    b = shaped(tone(698.46, 0.30, soft), 0.01, 0.15, 1.0)
    s = mix((a, 0.0), (b, 0.24))
    return shaped(s, 0.005, 0.05, 0.6)


def deciding():
    # A dry tick: a brief high partial cluster that dies within a few milliseconds.
    s = tone(2200.0, 0.045, ((1, 1.0), (1.5, 0.4), (2.7, 0.2)), decay=0.008)
    return shaped(s, 0.001, 0.01, 0.55)


def blinking():
    # A clean electronic beep.
    s = tone(1318.5, 0.12, ((1, 1.0), (2, 0.15)))
    return shaped(s, 0.004, 0.04, 0.5)


def lie():
    # A low buzzer: two detuned band-limited square waves, in two pulses.
    square = tuple((k, 1.0 / k) for k in range(1, 16, 2))
    p1 = mix((tone(110.0, 0.28, square), 0.0), (tone(116.5, 0.28, square), 0.0))
    p2 = mix((tone(110.0, 0.40, square), 0.0), (tone(116.5, 0.40, square), 0.0))
    p1 = shaped(p1, 0.008, 0.05, 1.0)
    p2 = shaped(p2, 0.008, 0.12, 1.0)
    return shaped(mix((p1, 0.0), (p2, 0.33)), 0.002, 0.02, 0.7)


def truth():
    # A bright chime: a rising major arpeggio of bell-like notes that ring out.
    bell = ((1, 1.0), (2.0, 0.35), (3.0, 0.12), (4.2, 0.06))
    notes = [(1046.5, 0.0), (1318.5, 0.09), (1568.0, 0.18), (2093.0, 0.27)]
    layers = [(tone(f, 0.9, bell, decay=0.28), at) for f, at in notes]
    return shaped(pad(mix(*layers), 1.2), 0.003, 0.3, 0.7)


def recording():
    # A quick upward blip: the microphone is live.
    s = tone(1200.0, 0.14, ((1, 1.0), (2, 0.2)), start_freq=600.0)
    return shaped(s, 0.004, 0.05, 0.55)


def eye_scan_init():
    # Scanner powering up: an upward glide with a light shimmer on top.
    a = tone(880.0, 0.45, ((1, 1.0), (2, 0.3)), start_freq=220.0)
    b = tone(1760.0, 0.45, ((1, 0.25),), start_freq=440.0)
    return shaped(mix((a, 0.0), (b, 0.0)), 0.01, 0.15, 0.55)


def eye_scan_stop():
    # Powering down: the same glide falling, then a soft closing note.
    a = tone(220.0, 0.35, ((1, 1.0), (2, 0.3)), start_freq=880.0)
    end = shaped(tone(330.0, 0.25, ((1, 1.0), (2, 0.2))), 0.005, 0.18, 0.6)
    return shaped(mix((a, 0.0), (end, 0.3)), 0.01, 0.1, 0.55)


def scan_loop():
    # Exactly 2 s: every frequency below is a multiple of 0.5 Hz, so each partial and each
    # modulation completes whole periods and the loop joins itself seamlessly.
    dur = 2.0
    n = seconds(dur)
    partials = [(110.0, 0.55), (220.0, 0.30), (330.0, 0.14), (440.0, 0.10), (880.0, 0.04)]
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        hum = sum(a * math.sin(TAU * f * t) for f, a in partials)
        pulse = 0.8 + 0.2 * math.sin(TAU * 2.0 * t)          # 4 breaths a loop
        sweep = 0.06 * math.sin(TAU * 1320.0 * t) * (0.5 + 0.5 * math.sin(TAU * 0.5 * t))
        out[i] = hum * pulse + sweep
    return normalise(out, 0.45)


CLIPS = {
    "maybe": maybe,
    "deciding": deciding,
    "blinking": blinking,
    "lie": lie,
    "recording": recording,
    "eye_scan_init": eye_scan_init,
    "scan_loop": scan_loop,
    "eye_scan_stop": eye_scan_stop,
    "truth": truth,
}


def write(path, samples):
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "src", "VeriMark", "assets", "sounds")
    os.makedirs(out_dir, exist_ok=True)
    for name, make in CLIPS.items():
        samples = make()
        write(os.path.join(out_dir, name + ".wav"), samples)
        print(f"{name}.wav  {len(samples) / RATE:.3f} s  peak {max(abs(s) for s in samples):.3f}")


if __name__ == "__main__":
    main()
