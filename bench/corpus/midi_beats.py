#!/usr/bin/env python3
"""Beat times of a standard MIDI file, exactly, from its own tempo map and time signatures.

Prints one beat a line (seconds) from the bar holding the first note to the last note, and exits 3
when the piece is not in a plain x/4 meter throughout (the beat would then be a matter of taste).
Usage: midi_beats.py FILE.mid
"""
import struct
import sys


def read_var(data, i):
    value = 0
    while True:
        b = data[i]
        i += 1
        value = (value << 7) | (b & 0x7F)
        if b < 0x80:
            return value, i


def parse(path):
    data = open(path, "rb").read()
    if data[:4] != b"MThd":
        raise ValueError("not a MIDI file")
    hlen = struct.unpack(">I", data[4:8])[0]
    fmt, ntracks, division = struct.unpack(">HHH", data[8:14])
    if division & 0x8000:
        raise ValueError("SMPTE time division")
    i = 8 + hlen
    tempos, sigs, notes = [], [], []
    for _ in range(ntracks):
        if data[i:i + 4] != b"MTrk":
            break
        tlen = struct.unpack(">I", data[i + 4:i + 8])[0]
        j, end, tick, status = i + 8, i + 8 + tlen, 0, 0
        while j < end:
            delta, j = read_var(data, j)
            tick += delta
            b = data[j]
            if b == 0xFF:
                kind = data[j + 1]
                length, k = read_var(data, j + 2)
                body = data[k:k + length]
                if kind == 0x51:
                    tempos.append((tick, (body[0] << 16) | (body[1] << 8) | body[2]))
                elif kind == 0x58:
                    sigs.append((tick, body[0], 2 ** body[1]))
                j = k + length
            elif b in (0xF0, 0xF7):
                length, k = read_var(data, j + 1)
                j = k + length
            else:
                if b & 0x80:
                    status = b
                    j += 1
                hi = status & 0xF0
                n = 1 if hi in (0xC0, 0xD0) else 2
                if hi == 0x90 and data[j + 1] > 0:
                    notes.append(tick)
                j += n
        i = end
    return division, sorted(tempos), sorted(sigs), sorted(notes)


def main():
    division, tempos, sigs, notes = parse(sys.argv[1])
    if not notes:
        sys.exit(3)
    sigs = [s for s in sigs if s[0] <= notes[-1]] or [(0, 4, 4)]
    if any(d != 4 or n not in (2, 3, 4) for _, n, d in sigs):
        sys.exit(3)
    if not tempos or tempos[0][0] > 0:
        tempos.insert(0, (0, 500000))

    def seconds(tick):
        t, last_tick, tempo = 0.0, 0, tempos[0][1]
        for at, us in tempos:
            if at >= tick:
                break
            t += (at - last_tick) * tempo / 1e6 / division
            last_tick, tempo = at, us
        return t + (tick - last_tick) * tempo / 1e6 / division

    # Beats are quarter notes counted from the bars of the time signatures (the first at tick 0).
    first = notes[0] // division * division
    tick = first
    while tick <= notes[-1]:
        print(f"{seconds(tick):.6f}")
        tick += division


main()
