#!/usr/bin/env python3
"""Writes the game's short sound clips as 16-bit mono WAV files under content/sounds/ (standard library only).

Run from anywhere: python3 content/tools/make_sounds.py. The clips are simple synthesised tones and noises;
running it again writes the same bytes.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sounds")


def note(freq, dur, vol=0.5, shape="sine", attack=0.005, release=0.05):
    n = int(RATE * dur)
    out = []
    for i in range(n):
        t = i / RATE
        phase = (freq * t) % 1.0
        if shape == "square":
            v = 1.0 if phase < 0.5 else -1.0
        elif shape == "saw":
            v = 2.0 * phase - 1.0
        elif shape == "triangle":
            v = 4.0 * abs(phase - 0.5) - 1.0
        else:
            v = math.sin(2 * math.pi * phase)
        env = min(1.0, t / attack) if attack > 0 else 1.0
        left = dur - t
        if left < release:
            env *= max(0.0, left / release)
        out.append(v * vol * env)
    return out


def sweep(f0, f1, dur, vol=0.5, shape="sine"):
    n = int(RATE * dur)
    out, phase = [], 0.0
    for i in range(n):
        t = i / n
        f = f0 + (f1 - f0) * t
        phase += f / RATE
        p = phase % 1.0
        v = math.sin(2 * math.pi * p) if shape == "sine" else (1.0 if p < 0.5 else -1.0)
        out.append(v * vol * (1.0 - t) ** 0.5)
    return out


def noise(dur, vol=0.4, seed=1):
    rng = random.Random(seed)
    n = int(RATE * dur)
    return [rng.uniform(-1, 1) * vol * (1.0 - i / n) ** 2 for i in range(n)]


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def seq(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def silence(dur):
    return [0.0] * int(RATE * dur)


def melody(notes, beat, shape="triangle", vol=0.3):
    return seq(*[note(f, beat * d, vol, shape, release=0.04) if f else silence(beat * d) for f, d in notes])


def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


C4, D4, E4, F4, G4, A4, B4 = 261.63, 293.66, 329.63, 349.23, 392.00, 440.00, 493.88
C5, D5, E5, G5 = 523.25, 587.33, 659.25, 783.99
A3, E3, G3 = 220.00, 164.81, 196.00


def main():
    write("button", note(880, 0.06, 0.5, "square", release=0.03))
    write("error", seq(note(180, 0.12, 0.45, "square"), silence(0.04), note(140, 0.18, 0.45, "square")))
    write("unlock_hero", melody([(C5, 1), (E5, 1), (G5, 2)], 0.09, "triangle", 0.45))
    write("uplevel_hero", sweep(300, 900, 0.35, 0.45))
    write("use_hero", note(660, 0.15, 0.4, "triangle"))
    write("use_captain", seq(note(440, 0.08, 0.4, "triangle"), note(660, 0.12, 0.4, "triangle")))
    write("enhance_captain", mix(sweep(400, 1200, 0.4, 0.35), noise(0.4, 0.08, 2)))
    write("buy_troop", seq(note(1200, 0.05, 0.35, "square"), note(1600, 0.08, 0.35, "square")))
    write("remove_troop", sweep(700, 250, 0.25, 0.4))
    write("prison_break", mix(noise(0.45, 0.5, 3), sweep(200, 60, 0.45, 0.4)))
    write("start_mode", melody([(G4, 1), (C5, 1), (E5, 1), (G5, 3)], 0.08, "square", 0.3))
    for i in range(1, 5):
        write(f"open_chest_{i}", seq(noise(0.08, 0.3, 10 + i), melody([(C5 * (1 + 0.12 * i), 1), (G5 * (1 + 0.12 * i), 2)], 0.08, "triangle", 0.4)))
    write("up_tier_captain", melody([(E5, 1), (G5, 1), (E5 * 2, 2)], 0.08, "triangle", 0.45))
    write("smash_prison", noise(0.3, 0.6, 4))
    write("announce_boss", seq(note(110, 0.4, 0.5, "saw", release=0.2), note(104, 0.6, 0.5, "saw", release=0.3)))
    write("dead_character", sweep(500, 80, 0.4, 0.4, "square"))
    write("move_char", noise(0.06, 0.2, 5))
    write("move_char_big", noise(0.12, 0.35, 6))
    write("skill_tree", note(990, 0.1, 0.35, "sine"))
    # Weapons: a blade's swish, a blow landing, a heavy sweep, a bowstring and an arrow striking.
    write("swing", mix(noise(0.14, 0.28, 21), sweep(900, 300, 0.14, 0.12)))
    write("hit", mix(noise(0.09, 0.5, 22), sweep(220, 90, 0.09, 0.35, "square")))
    write("cleave", mix(noise(0.26, 0.4, 23), sweep(500, 120, 0.26, 0.2)))
    write("bow", seq(note(180, 0.03, 0.35, "triangle", release=0.01), mix(sweep(520, 240, 0.12, 0.3), noise(0.12, 0.1, 24))))
    write("arrow_hit", mix(noise(0.06, 0.45, 25), note(140, 0.06, 0.3, "square", release=0.03)))
    bass = lambda notes: melody(notes, 0.4, "sine", 0.25)
    write("lobby_bgm", mix(melody([(E4, 1), (G4, 1), (A4, 2), (G4, 1), (E4, 1), (D4, 2), (C4, 1), (D4, 1), (E4, 2), (G4, 4)], 0.2),
                            bass([(A3, 2), (E3, 2), (G3, 2), (A3, 2)])))
    write("gameplay_bgm", mix(melody([(A4, 1), (A4, 1), (C5, 1), (A4, 1), (G4, 2), (E4, 2)] * 2, 0.15, "square", 0.18),
                               bass([(A3, 1), (A3, 1), (E3, 1), (G3, 1)] * 1 + [(A3, 2)])))
    write("boss_bgm", mix(melody([(E4, 1), (F4, 1), (E4, 1), (B4, 1)] * 4, 0.15, "saw", 0.2),
                           bass([(E3, 2), (E3, 2), (A3 / 2 * 2, 1), (E3, 1)])))


if __name__ == "__main__":
    main()
