#!/usr/bin/env python3
"""Draws the sample game's generated content: the item icon atlas, the fighter frames, the two sounds and the item
configuration (1,000 items, the update's list one more). Run it from anywhere; it writes below game/."""
import json, math, os, struct, wave, zlib

GAME = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
KINDS = ["sword", "shield", "helmet", "ring", "potion", "gem", "boots", "scroll"]
TIERS = [(150, 150, 150), (90, 180, 90), (70, 130, 220), (160, 90, 210), (230, 160, 40), (220, 70, 60), (60, 200, 200), (240, 220, 120)]
STATS = ["atk", "def", "hp", "spd", "crit", "luck"]
KIND_STATS = {"sword": ("atk", "crit"), "shield": ("def", "hp"), "helmet": ("def", "luck"), "ring": ("luck", "crit"),
              "potion": ("hp", "spd"), "gem": ("crit", "atk"), "boots": ("spd", "def"), "scroll": ("atk", "luck")}


def png(path, w, h, pixels):
    rows = b"".join(b"\0" + bytes(pixels[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


class Canvas:
    def __init__(self, w, h):
        self.w, self.h, self.px = w, h, bytearray(w * h * 4)

    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 4
            self.px[i:i + 4] = bytes((c[0], c[1], c[2], c[3] if len(c) > 3 else 255))

    def rect(self, x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1):
                self.put(x, y, c)

    def disc(self, cx, cy, r, c, inner=-1):
        for y in range(int(cy - r) - 1, int(cy + r) + 2):
            for x in range(int(cx - r) - 1, int(cx + r) + 2):
                d = math.hypot(x - cx, y - cy)
                if inner < d <= r:
                    self.put(x, y, c)

    def poly(self, pts, c):
        ys = [p[1] for p in pts]
        for y in range(int(min(ys)), int(max(ys)) + 1):
            xs = []
            for i in range(len(pts)):
                (ax, ay), (bx, by) = pts[i], pts[(i + 1) % len(pts)]
                if (ay <= y < by) or (by <= y < ay):
                    xs.append(ax + (y - ay) * (bx - ax) / (by - ay))
            xs.sort()
            for a, b in zip(xs[::2], xs[1::2]):
                for x in range(int(a), int(b) + 1):
                    self.put(x, y, c)


def icon(cv, ox, oy, kind, tier):
    light = tuple(min(255, v + 70) for v in tier)
    dark = tuple(v // 3 for v in tier)
    cv.rect(ox + 2, oy + 2, ox + 62, oy + 62, dark)
    cv.rect(ox + 4, oy + 4, ox + 60, oy + 60, tuple(v // 2 for v in tier))
    W = (235, 235, 240)
    if kind == "sword":
        cv.poly([(ox + 29, oy + 8), (ox + 35, oy + 8), (ox + 35, oy + 42), (ox + 29, oy + 42)], W)
        cv.rect(ox + 20, oy + 42, ox + 44, oy + 47, light)
        cv.rect(ox + 29, oy + 47, ox + 35, oy + 57, (120, 80, 40))
    elif kind == "shield":
        cv.poly([(ox + 14, oy + 10), (ox + 50, oy + 10), (ox + 50, oy + 34), (ox + 32, oy + 56), (ox + 14, oy + 34)], light)
        cv.rect(ox + 29, oy + 14, ox + 35, oy + 48, W)
    elif kind == "helmet":
        cv.disc(ox + 32, oy + 36, 20, light)
        cv.rect(ox + 10, oy + 36, ox + 54, oy + 58, (0, 0, 0, 0))
        cv.rect(ox + 12, oy + 36, ox + 52, oy + 44, W)
    elif kind == "ring":
        cv.disc(ox + 32, oy + 36, 17, light, inner=11)
        cv.poly([(ox + 32, oy + 8), (ox + 40, oy + 17), (ox + 32, oy + 24), (ox + 24, oy + 17)], W)
    elif kind == "potion":
        cv.disc(ox + 32, oy + 40, 16, light)
        cv.rect(ox + 27, oy + 10, ox + 37, oy + 26, W)
    elif kind == "gem":
        cv.poly([(ox + 32, oy + 8), (ox + 54, oy + 28), (ox + 32, oy + 56), (ox + 10, oy + 28)], light)
        cv.poly([(ox + 32, oy + 14), (ox + 44, oy + 28), (ox + 32, oy + 36), (ox + 20, oy + 28)], W)
    elif kind == "boots":
        cv.rect(ox + 18, oy + 10, ox + 32, oy + 46, light)
        cv.rect(ox + 18, oy + 42, ox + 48, oy + 54, light)
        cv.rect(ox + 18, oy + 50, ox + 48, oy + 54, W)
    else:
        cv.rect(ox + 16, oy + 14, ox + 48, oy + 50, (230, 215, 170))
        cv.rect(ox + 12, oy + 10, ox + 52, oy + 16, light)
        cv.rect(ox + 12, oy + 48, ox + 52, oy + 54, light)
        for r in range(3):
            cv.rect(ox + 21, oy + 22 + r * 8, ox + 43, oy + 25 + r * 8, (90, 70, 50))


def icons():
    cv = Canvas(512, 512)
    sprites = []
    for k, kind in enumerate(KINDS):
        for t, tier in enumerate(TIERS):
            icon(cv, t * 64, k * 64, kind, tier)
            sprites.append({"name": f"{kind}{t}", "rect": [t * 64, k * 64, 64, 64]})
    folder = os.path.join(GAME, "content", "icons")
    os.makedirs(folder, exist_ok=True)
    png(os.path.join(folder, "items.png"), 512, 512, cv.px)
    with open(os.path.join(folder, "items.png.sprite.json"), "w") as f:
        f.write('{"filter": "point", "sprites": [\n' + ",\n".join("  " + json.dumps(s) for s in sprites) + "\n]}\n")


def fighter(cv, ox, step, swing):
    """One 128x128 frame of a small knight facing right; step moves the legs, swing raises the sword."""
    skin, body, steel = (240, 205, 170), (235, 235, 240), (200, 205, 215)
    cv.disc(ox + 60, 30, 14, skin)
    cv.rect(ox + 46, 14, ox + 74, 22, steel)
    cv.rect(ox + 46, 44, ox + 74, 84, body)
    legs = [(-6, 6), (0, 0), (6, -6), (0, 0)][step]
    cv.rect(ox + 48 + legs[0], 84, ox + 58 + legs[0], 112, steel)
    cv.rect(ox + 62 + legs[1], 84, ox + 72 + legs[1], 112, steel)
    if swing:
        cv.poly([(ox + 74, 54), (ox + 80, 50), (ox + 120, 70), (ox + 116, 76)], (250, 250, 255))
    else:
        cv.poly([(ox + 74, 56), (ox + 80, 56), (ox + 98, 16), (ox + 92, 14)], (250, 250, 255))
    cv.rect(ox + 72, 52, ox + 82, 62, (150, 110, 60))


def fighters():
    cv = Canvas(768, 128)
    frames = [(0, False), (1, False), (2, False), (3, False), (1, True), (3, True)]
    for i, (step, swing) in enumerate(frames):
        fighter(cv, i * 128, step, swing)
    folder = os.path.join(GAME, "content", "fight")
    os.makedirs(folder, exist_ok=True)
    png(os.path.join(folder, "fighter.png"), 768, 128, cv.px)
    names = ["walk0", "walk1", "walk2", "walk3", "attack0", "attack1"]
    with open(os.path.join(folder, "fighter.png.sprite.json"), "w") as f:
        f.write('{"sprites": [\n' + ",\n".join(
            "  " + json.dumps({"name": n, "rect": [i * 128, 0, 128, 128]}) for i, n in enumerate(names)) + "\n]}\n")


def tone(path, seconds, voice, rate=22050):
    frames = bytearray()
    for i in range(int(seconds * rate)):
        v = max(-1.0, min(1.0, voice(i / rate)))
        frames += struct.pack("<h", int(v * 32000))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def sounds():
    folder = os.path.join(GAME, "content", "sound")
    os.makedirs(folder, exist_ok=True)
    tone(os.path.join(folder, "click.wav"), 0.06, lambda t: 0.5 * math.sin(2 * math.pi * 1320 * t) * (1 - t / 0.06))
    chords = [(220.0, 277.2, 329.6), (196.0, 246.9, 293.7), (174.6, 220.0, 261.6), (196.0, 246.9, 293.7)]
    def music(t):
        chord = chords[int(t) % 4]
        fade = min(1.0, (t % 1.0) * 8, (1 - t % 1.0) * 8)
        return 0.12 * fade * sum(math.sin(2 * math.pi * f * t) for f in chord)
    tone(os.path.join(folder, "theme.wav"), 4.0, music)


def item(i):
    kind = KINDS[i % len(KINDS)]
    tier = (i // len(KINDS)) % len(TIERS)
    main, second = KIND_STATS[kind]
    return {"id": i + 1, "kind": kind, "tier": tier + 1, "icon": f"{kind}{tier}",
            "stats": {main: 4 + tier * 3 + (i % 5), second: 2 + tier + (i % 3)}}


def items():
    listing = [item(i) for i in range(1000)]
    write_items(os.path.join(GAME, "content", "config", "items.json"), listing)
    # The update brings one new item, first in the list: a legendary blade.
    new = {"id": 1001, "kind": "sword", "tier": 8, "icon": "sword7", "new": True, "stats": {"atk": 40, "crit": 18}}
    write_items(os.path.join(GAME, "update", "config", "items.json"), [new] + listing)


def write_items(path, listing):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write('{"items": [\n' + ",\n".join(json.dumps(it, separators=(",", ":")) for it in listing) + "\n]}\n")


if __name__ == "__main__":
    icons()
    fighters()
    sounds()
    items()
