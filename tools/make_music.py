#!/usr/bin/env python3
"""Composes the game's music loops into content/sounds as 16-bit mono wave files.

Each loop is written out note by note from the patterns below and rendered into a buffer
exactly one loop long; a note that rings past the end wraps round to the start, so the file
loops without a seam. The standard library only, fixed seeds for the noisy drums: running
the script again writes the same files, which are committed, so the game never needs it.

    python3 tools/make_music.py
"""
import math
import os
import random
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds")
RATE = 22050
TAU = 2 * math.pi


def freq(name):
    """Frequency of a note such as "A3" or "C#5" (A4 = 440 Hz)."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semitones = steps[name[0]] + (1 if "#" in name else 0) - (1 if "b" in name[1:] else 0)
    return 440.0 * 2 ** ((semitones + 12 * (int(name[-1]) - 4)) / 12)


class Loop:
    """A buffer one loop long that notes are added into, wrapping past the end."""

    def __init__(self, bpm, bars):
        self.beat = 60.0 / bpm
        self.samples = [0.0] * int(round(bars * 4 * self.beat * RATE))

    def add(self, at_beats, voice, gain):
        start = int(round(at_beats * self.beat * RATE))
        n = len(self.samples)
        for i, v in enumerate(voice):
            self.samples[(start + i) % n] += gain * v


def adsr(i, length, attack, release):
    t = i / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (length - i) / (release * RATE)) if release > 0 else 1.0
    return a * max(0.0, r)


def pad(name, seconds, attack=0.9, release=1.2):
    """A slow, soft chord tone: three detuned sines with a gentle shimmer."""
    f = freq(name)
    length = int((seconds + release) * RATE)
    out = []
    for i in range(length):
        t = i / RATE
        v = (math.sin(TAU * f * t) + 0.6 * math.sin(TAU * f * 1.004 * t + 1.0)
             + 0.35 * math.sin(TAU * f * 2.002 * t) * (0.6 + 0.4 * math.sin(TAU * 0.25 * t)))
        out.append(v * adsr(i, length, attack, release) / 2.0)
    return out


def bell(name, seconds=1.6):
    """A plucked, bell-like note for the arpeggios."""
    f = freq(name)
    out = []
    for i in range(int(seconds * RATE)):
        t = i / RATE
        env = min(1.0, t / 0.004) * math.exp(-t / 0.45)
        out.append(env * (math.sin(TAU * f * t) + 0.3 * math.sin(TAU * f * 3.01 * t) * math.exp(-t / 0.12)))
    return out


def bass(name, seconds):
    """A round, slightly growling bass note: a sine with a little of its square."""
    f = freq(name)
    length = int(seconds * RATE)
    out = []
    for i in range(length):
        t = i / RATE
        s = math.sin(TAU * f * t)
        v = 0.8 * s + 0.25 * (1.0 if s > 0 else -1.0) * math.exp(-t / 0.08)
        out.append(v * adsr(i, length, 0.004, 0.03) * (0.55 + 0.45 * math.exp(-t / 0.2)))
    return out


def lead(name, seconds):
    """The hook: a soft square with a quick vibrato, short and bright."""
    f = freq(name)
    length = int(seconds * RATE)
    out, phase = [], 0.0
    for i in range(length):
        t = i / RATE
        phase += f * (1 + 0.006 * math.sin(TAU * 6 * t)) / RATE
        p = phase % 1.0
        sq = 1.0 if p < 0.5 else -1.0
        tri = 4 * abs(p - 0.5) - 1
        out.append((0.35 * sq + 0.65 * tri) * adsr(i, length, 0.006, 0.06) * math.exp(-t / 0.6))
    return out


def kick():
    out, phase = [], 0.0
    for i in range(int(0.35 * RATE)):
        t = i / RATE
        phase += (48 + 110 * math.exp(-t / 0.03)) / RATE
        out.append(math.sin(TAU * phase) * math.exp(-t / 0.12))
    return out


def noise_hit(seed, seconds, decay, smooth, tone_hz=0.0):
    """Snares and hats: filtered noise, with a short tone under the snare's body."""
    rng = random.Random(seed)
    out, low = [], 0.0
    for i in range(int(seconds * RATE)):
        t = i / RATE
        x = rng.uniform(-1, 1)
        low = smooth * low + (1 - smooth) * x
        v = (x - low) if smooth > 0.5 else low
        if tone_hz:
            v = 0.7 * v + 0.5 * math.sin(TAU * tone_hz * t) * math.exp(-t / 0.05)
        out.append(v * math.exp(-t / decay))
    return out


# Chords as their tones, a bar each unless a pattern repeats them.
CHORDS = {
    "Am": ["A3", "C4", "E4"], "F": ["F3", "A3", "C4"], "C": ["C4", "E4", "G4"], "G": ["G3", "B3", "D4"],
    "Dm": ["D4", "F4", "A4"], "Em": ["E3", "G3", "B3"], "Bb": ["A#3", "D4", "F4"],
}
ROOTS = {"Am": "A1", "F": "F1", "C": "C2", "G": "G1", "Dm": "D2", "Em": "E1", "Bb": "A#1"}


def calm():
    """The waiting screen: 84 BPM, slow pads over a bell arpeggio, eight bars."""
    song = Loop(84, 8)
    progression = ["Am", "Am", "F", "F", "C", "C", "G", "G"]
    for bar, chord in enumerate(progression):
        if bar % 2 == 0:
            for tone_name in CHORDS[chord]:
                song.add(bar * 4, pad(tone_name, 2 * 4 * song.beat), 0.22)
            song.add(bar * 4, pad(ROOTS[chord][0] + "2", 2 * 4 * song.beat, 1.2, 1.5), 0.25)
        arp = CHORDS[chord] + [CHORDS[chord][1][:-1] + str(int(CHORDS[chord][1][-1]) + 1)]
        for k, step in enumerate([0, 1, 2, 3, 2, 1]):
            name = arp[step]
            up = name[:-1] + str(int(name[-1]) + 1)
            song.add(bar * 4 + k * 0.66, bell(up), 0.16 if k else 0.2)
    return song.samples


def fight(bpm, progression, hook, seed):
    """A fight: four-on-the-floor kick, snare on two and four, eighth hats, an eighth-note
    bass on the chord's root and a hook over the top; eight bars."""
    song = Loop(bpm, 8)
    k, s = kick(), noise_hit(seed, 0.22, 0.07, 0.2, tone_hz=190)
    hat, open_hat = noise_hit(seed + 1, 0.05, 0.012, 0.9), noise_hit(seed + 2, 0.2, 0.06, 0.9)
    for bar, chord in enumerate(progression):
        base = bar * 4
        for beat in range(4):
            song.add(base + beat, k, 0.9)
            if beat % 2 == 1:
                song.add(base + beat, s, 0.55)
            song.add(base + beat + 0.5, open_hat if beat == 3 and bar % 2 else hat, 0.22)
            song.add(base + beat, hat, 0.12)
        root = ROOTS[chord]
        octave = root[:-1] + str(int(root[-1]) + 1)
        for eighth in range(8):
            name = octave if eighth in (3, 6) else root
            song.add(base + eighth * 0.5, bass(name, 0.45 * song.beat), 0.5)
        for tone_name in CHORDS[chord]:
            song.add(base, pad(tone_name, 4 * song.beat, 0.05, 0.3), 0.07)
    for at, name, length in hook:
        song.add(at, lead(name, length * song.beat), 0.2)
    return song.samples


def hook_a():
    """Bars 1–4 ask, bars 5–8 answer; the same rhythm each time so it sticks."""
    rhythm = [0, 0.75, 1.5, 2, 3]
    phrases = [["E5", "E5", "D5", "C5", "A4"], ["C5", "C5", "A4", "G4", "F4"],
               ["G4", "A4", "C5", "D5", "E5"], ["D5", "C5", "B4", "G4", "B4"]]
    notes = []
    for half in range(2):
        for bar, phrase in enumerate(phrases):
            for at, name in zip(rhythm, phrase):
                if half == 1 and bar == 3:
                    name = {"B4": "A4"}.get(name, name)
                notes.append(((half * 4 + bar) * 4 + at, name, 0.6))
    return notes


def hook_b():
    rhythm = [0, 0.5, 1, 2, 2.5, 3.5]
    phrases = [["D5", "F5", "A5", "G5", "F5", "E5"], ["D5", "C5", "A4", "A#4", "C5", "D5"],
               ["F5", "E5", "D5", "C5", "A4", "C5"], ["D5", "D5", "E5", "F5", "E5", "C#5"]]
    notes = []
    for half in range(2):
        for bar, phrase in enumerate(phrases):
            for at, name in zip(rhythm, phrase):
                notes.append(((half * 4 + bar) * 4 + at, name.replace("C#5", "C5") if half else name, 0.45))
    return notes


def write(name, samples, peak=0.7):
    top = max(1e-9, max(abs(v) for v in samples))
    frames = bytearray()
    for v in samples:
        frames += struct.pack("<h", int(max(-1.0, min(1.0, v * peak / top)) * 32767))
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(bytes(frames))


MUSIC = {
    "music_calm": calm,
    "music_fight_a": lambda: fight(120, ["Am", "F", "C", "G", "Am", "F", "C", "G"], hook_a(), 7),
    "music_fight_b": lambda: fight(128, ["Dm", "Bb", "F", "C", "Dm", "Bb", "C", "Am"], hook_b(), 9),
}


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, make in MUSIC.items():
        write(name, make())
        print(name)
