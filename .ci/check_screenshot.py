#!/usr/bin/env python3
"""Fails unless a PNG screenshot shows a drawn scene: many colours, and the track area (lower middle)
mostly unlike the background colour of the top-left corner. With --run, the picture must also be of a run
under way: the heads-up display's white score panel at the top left and its orange pause button at the
top right, and the player's navy character on the track in the lower part. Standard library only."""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header, palette = 8, b"", None, None
    while pos < len(data):
        (length,) = struct.unpack(">I", data[pos:pos + 4])
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"PLTE":
            palette = body
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or interlace != 0 or colour not in (0, 2, 3, 4, 6):
        raise ValueError("unsupported PNG layout: depth %d colour %d interlace %d" % (depth, colour, interlace))
    channels = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}[colour]
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        f, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + ((a + b) >> 1)) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        row = []
        for x in range(width):
            px = line[x * channels:(x + 1) * channels]
            if colour == 3:
                k = px[0] * 3
                row.append(tuple(palette[k:k + 3]))
            elif colour in (0, 4):
                row.append((px[0], px[0], px[0]))
            else:
                row.append(tuple(px[:3]))
        rows.append(row)
        prev = line
    return width, height, rows


def share(width, height, rows, x0, x1, y0, y1, test):
    """The fraction of the pixels in a box (fractions of the picture from its top-left corner) that pass the test."""
    area = [px for row in rows[int(height * y0):int(height * y1)] for px in row[int(width * x0):int(width * x1)]]
    return sum(1 for px in area if test(px)) / float(len(area))


def run_problem(width, height, rows):
    panel = share(width, height, rows, 0.02, 0.24, 0.04, 0.21, lambda p: min(p) >= 225)
    pause = share(width, height, rows, 0.90, 0.98, 0.04, 0.17, lambda p: p[0] > 200 and 80 < p[1] < 160 and p[2] < 120)
    # The character's navy (often seen through its dust), anywhere over the three lanes in the lower half of the
    # picture (the camera pulls back after the intro, so it runs higher up); the track, grass, fences and suns there
    # hold no blue.
    character = share(width, height, rows, 0.15, 0.85, 0.45, 0.98, lambda p: p[2] > p[0] + 20 and p[2] > p[1] + 10)
    print("run: score panel %.0f%% white, pause button %.0f%% orange, character %.2f%% blue" % (100 * panel, 100 * pause, 100 * character))
    if panel < 0.7 or pause < 0.4:
        return "no heads-up display: the run did not start or its HUD is not drawn"
    if character < 0.0015:
        return "no character on the track"
    return None


def main(path, run=False):
    width, height, rows = read_png(path)
    if width < 320 or height < 180:
        return "screenshot is only %dx%d" % (width, height)
    background = rows[0][0]
    every = {px for row in rows[::4] for px in row[::4]}
    area = [px for row in rows[int(height * 0.55):int(height * 0.95)] for px in row[int(width * 0.25):int(width * 0.75)]]
    differ = sum(1 for px in area if sum(abs(p - q) for p, q in zip(px, background)) > 24)
    area_colours = len(set(area))
    print("screenshot %dx%d: %d colours sampled, track area %d colours, %.0f%% unlike the background"
          % (width, height, len(every), area_colours, 100.0 * differ / len(area)))
    if len(every) < 200:
        return "too few colours: the picture looks blank"
    if area_colours < 20 or differ < 0.6 * len(area):
        return "the track area is mostly background: nothing was drawn there"
    return run_problem(width, height, rows) if run else None


if __name__ == "__main__":
    try:
        args = sys.argv[1:]
        problem = main(args[-1], run="--run" in args[:-1])
    except (OSError, ValueError, zlib.error, struct.error, TypeError) as e:
        problem = "cannot read the screenshot: %s" % e
    if problem:
        print("screenshot check failed: " + problem)
        sys.exit(1)
