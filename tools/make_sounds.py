#!/usr/bin/env python3
"""Synthesises the game's sounds into content/sounds as 16-bit mono wave files.

Every sound is a sum of a few voices (tones with an envelope, filtered noise) written with
the standard library only. The random parts come from fixed seeds, so running the script
again writes the same files; the files are committed, so the game never needs it at run time.
"""
import math
import os
import random
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds")
RATE = 22050


def note(name):
    """Frequency of a note such as "C5" or "F#4" (A4 = 440 Hz)."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semitones = steps[name[0]] + (1 if "#" in name else 0) + 12 * (int(name[-1]) - 4)
    return 440.0 * 2 ** (semitones / 12)


def envelope(t, attack, decay):
    """Rises over `attack` seconds, then falls away exponentially with time constant `decay`."""
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def tone(length, freq, attack=0.005, decay=0.2, shape="sine", glide=0.0, vibrato=0.0):
    """A pitched voice; `glide` multiplies the frequency by (1 + glide) over the length."""
    samples, phase = [], 0.0
    for i in range(int(length * RATE)):
        t = i / RATE
        f = freq * (1 + glide * t / length) * (1 + vibrato * math.sin(2 * math.pi * 5.5 * t))
        phase += f / RATE
        p = phase % 1.0
        if shape == "sine":
            v = math.sin(2 * math.pi * p)
        elif shape == "triangle":
            v = 4 * abs(p - 0.5) - 1
        elif shape == "square":
            v = 0.6 if p < 0.5 else -0.6
        else:
            raise ValueError(shape)
        samples.append(v * envelope(t, attack, decay))
    return samples


def noise(length, seed, attack=0.002, decay=0.1, smooth=0.0, crackle=0.0):
    """Filtered noise: `smooth` near 1 keeps only the low rumble; `crackle` adds sparse pops."""
    rng = random.Random(seed)
    samples, low = [], 0.0
    for i in range(int(length * RATE)):
        t = i / RATE
        low = smooth * low + (1 - smooth) * rng.uniform(-1, 1)
        v = low * (1.0 / (1 - smooth) ** 0.5 if smooth > 0 else 1.0) * 0.5
        if crackle and rng.random() < crackle:
            v += rng.choice((-1, 1)) * rng.uniform(0.5, 1.0)
        samples.append(max(-1.0, min(1.0, v)) * envelope(t, attack, decay))
    return samples


def mix(length, *voices):
    """Sums voices, each as (start in seconds, gain, samples), into one clip of `length` seconds."""
    out = [0.0] * int(length * RATE)
    for start, gain, samples in voices:
        offset = int(start * RATE)
        for i, v in enumerate(samples):
            if offset + i < len(out):
                out[offset + i] += gain * v
    return out


def write(name, samples, peak=0.85):
    """Normalised to `peak`, faded out over the last few milliseconds so nothing clicks."""
    top = max(1e-9, max(abs(v) for v in samples))
    fade = min(len(samples), int(0.008 * RATE))
    frames = bytearray()
    for i, v in enumerate(samples):
        gain = peak / top * min(1.0, (len(samples) - i) / fade)
        frames += struct.pack("<h", int(max(-1.0, min(1.0, v * gain)) * 32767))
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(bytes(frames))


def arpeggio(names, step, hold, shape="triangle", decay=0.35):
    return [(k * step, 1.0, tone(hold, note(n), 0.004, decay, shape)) for k, n in enumerate(names)]


def firework(seed):
    """A rising whistle, then the burst and a tail of crackles, each a little different."""
    rng = random.Random(seed)
    rise = rng.uniform(0.35, 0.5)
    pitch = rng.uniform(900, 1300)
    return mix(1.6,
               (0.0, 0.25, tone(rise, pitch, 0.05, 10.0, "sine", glide=0.8)),
               (rise, 1.0, noise(0.5, seed, 0.002, 0.12, smooth=0.85)),
               (rise, 0.6, tone(0.4, rng.uniform(55, 75), 0.002, 0.15)),
               (rise + 0.08, 0.5, noise(1.6 - rise - 0.08, seed + 1, 0.05, 0.45, smooth=0.2, crackle=0.004)))


SOUNDS = {
    # A soft, short blip for every press of a control.
    "tap": lambda: mix(0.07, (0, 1.0, tone(0.07, 1320, 0.002, 0.025)), (0, 0.3, noise(0.02, 1, 0.001, 0.006))),
    # Three falling notes ending low: the level is lost.
    "game_over": lambda: mix(1.5, *arpeggio(["G4", "D#4", "C4"], 0.28, 0.9, decay=0.3),
                             (0.56, 0.6, tone(0.9, note("C3"), 0.01, 0.45, "triangle", vibrato=0.01))),
    # A rising major arpeggio and a bright held chord: the level is won.
    "level_passed": lambda: mix(1.5, *arpeggio(["C5", "E5", "G5"], 0.11, 0.5),
                                (0.33, 0.8, tone(1.1, note("C6"), 0.004, 0.45, "triangle")),
                                (0.33, 0.5, tone(1.1, note("G5"), 0.004, 0.45, "sine")),
                                (0.33, 0.5, tone(1.1, note("E5"), 0.004, 0.45, "sine"))),
    "fireworks_0": lambda: firework(10),
    "fireworks_1": lambda: firework(20),
    "fireworks_2": lambda: firework(30),
    # A coin picked up: two quick high notes.
    "coin": lambda: mix(0.3, (0, 0.8, tone(0.08, note("B5"), 0.002, 0.05, "square")),
                        (0.07, 1.0, tone(0.23, note("E6"), 0.002, 0.1, "square"))),
    # Explosions: a low thump under a wash of rumbling noise, short enough to end with their effects.
    "explosion_big": lambda: mix(0.85, (0, 1.0, noise(0.85, 40, 0.003, 0.25, smooth=0.92)),
                                 (0, 0.8, tone(0.5, 60, 0.002, 0.18, glide=-0.4))),
    "explosion_small": lambda: mix(0.55, (0, 1.0, noise(0.55, 41, 0.002, 0.12, smooth=0.8)),
                                   (0, 0.6, tone(0.3, 90, 0.002, 0.1, glide=-0.4))),
    # Gunshots by family: rifles and machine guns, heavy handguns and rifles, shotguns,
    # flame, bolts; short, so that fast guns do not smear.
    "shot_light": lambda: mix(0.12, (0, 1.0, noise(0.12, 50, 0.001, 0.03, smooth=0.3)),
                              (0, 0.4, tone(0.06, 180, 0.001, 0.02, glide=-0.5))),
    "shot_heavy": lambda: mix(0.3, (0, 1.0, noise(0.3, 51, 0.001, 0.07, smooth=0.6)),
                              (0, 0.7, tone(0.2, 110, 0.001, 0.06, glide=-0.5))),
    "shot_blast": lambda: mix(0.4, (0, 1.0, noise(0.4, 52, 0.001, 0.1, smooth=0.75)),
                              (0, 0.6, tone(0.25, 80, 0.001, 0.08, glide=-0.5))),
    "shot_flame": lambda: mix(0.25, (0, 1.0, noise(0.25, 53, 0.04, 0.1, smooth=0.9))),
    "shot_bow": lambda: mix(0.3, (0, 0.8, tone(0.3, 220, 0.001, 0.08, "triangle", glide=-0.3, vibrato=0.02)),
                            (0, 0.3, noise(0.05, 54, 0.001, 0.015))),
    # A gun assembled from its parts: a click of the pieces meeting, then a quick rising
    # chime that rings on.
    "gun_assembled": lambda: mix(0.9, (0, 0.7, noise(0.05, 55, 0.001, 0.012)),
                                 (0.04, 0.5, tone(0.08, 240, 0.001, 0.03, "square", glide=0.4)),
                                 *[(0.1 + t, v, x) for t, v, x in arpeggio(["G5", "C6", "E6"], 0.06, 0.7, decay=0.3)],
                                 (0.22, 0.5, tone(0.68, note("G6"), 0.004, 0.35, "sine", vibrato=0.01))),
}


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, make in SOUNDS.items():
        write(name, make())
