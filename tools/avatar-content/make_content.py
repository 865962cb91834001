#!/usr/bin/env python3
"""Writes the character's skin and trail resources under assets/Resources.

Skins 0..35 and the disguise -1: two materials each ("Skin/Material/N/0" body, "/1" trim), a body shape
made of primitive parts ("Skin/Mesh/N") and a shop picture ("Skin/Texture/N"). Trails 1..7: a prefab with
a TrailRenderer ("Trailing/Trailing/N") and a picture ("Trailing/Texture/N", 0 for "no trail").

Skin N combines body shape N // 6 with decoration N % 6, so no two skins share a silhouette.
Models stand on y = 0, about 1.6 to 1.9 tall, facing +Z.

Run from anywhere:  python3 tools/avatar-content/make_content.py
"""
import colorsys
import json
import os
import shutil

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "Resources")
BLACK = "#1A1A1AFF"


def hexcol(r, g, b, a=1.0):
    return "#%02X%02X%02X%02X" % tuple(round(max(0, min(1, v)) * 255) for v in (r, g, b, a))


def hsv(h, s, v):
    return hexcol(*colorsys.hsv_to_rgb(h % 1.0, s, v))


def part(kind, offset, scale, mat=0, rot=(0, 0, 0), tint=None):
    p = {"Kind": kind, "Offset": list(offset), "Scale": list(scale), "MaterialIndex": mat}
    if any(rot):
        p["Rotation"] = list(rot)
    if tint:
        p["Tint"] = tint
    return p


# Body shapes: parts, the top of the head, the head's half width, the height of the eyes.
def body(kind):
    if kind == 0:  # bean
        return [part("Capsule", (0, 0.8, 0), (0.9, 0.8, 0.9))], 1.6, 0.45, 1.2
    if kind == 1:  # ball
        return [part("Sphere", (0, 0.62, 0), (1.2, 1.2, 1.2)),
                part("Sphere", (0.28, 0.08, 0.1), (0.3, 0.16, 0.42), 1),
                part("Sphere", (-0.28, 0.08, 0.1), (0.3, 0.16, 0.42), 1)], 1.22, 0.6, 0.85
    if kind == 2:  # block robot
        return [part("Box", (0, 0.55, 0), (0.9, 1.1, 0.7)),
                part("Box", (0, 1.4, 0), (0.7, 0.6, 0.6)),
                part("Box", (0, 0.6, 0.36), (0.5, 0.4, 0.04), 1)], 1.7, 0.3, 1.45
    if kind == 3:  # tin can with a round head
        return [part("Cylinder", (0, 0.6, 0), (0.9, 0.6, 0.9)),
                part("Sphere", (0, 1.5, 0), (0.72, 0.72, 0.72)),
                part("Cylinder", (0, 0.95, 0), (0.95, 0.04, 0.95), 1)], 1.86, 0.36, 1.55
    if kind == 4:  # cone cloak
        return [part("Cone", (0, 0, 0), (1.1, 1.35, 1.1)),
                part("Sphere", (0, 1.48, 0), (0.62, 0.62, 0.62))], 1.79, 0.31, 1.52
    # tall and thin, with long arms
    return [part("Capsule", (0, 0.95, 0), (0.6, 0.95, 0.6)),
            part("Capsule", (0.4, 0.95, 0), (0.16, 0.4, 0.16), 1, (0, 0, 15)),
            part("Capsule", (-0.4, 0.95, 0), (0.16, 0.4, 0.16), 1, (0, 0, -15))], 1.9, 0.3, 1.6


def eyes(half_width, eye_y):
    z = half_width * 0.92
    dx = max(0.1, half_width * 0.38)
    return [part("Sphere", (dx, eye_y, z), (0.13, 0.16, 0.08), 1, tint=BLACK),
            part("Sphere", (-dx, eye_y, z), (0.13, 0.16, 0.08), 1, tint=BLACK)]


def decoration(kind, top, hw):
    if kind == 0:  # belly patch
        return [part("Sphere", (0, top * 0.42, hw * 0.8), (hw * 1.1, hw * 1.2, 0.1), 1)]
    if kind == 1:  # pointed hat
        return [part("Cone", (0, top - 0.05, 0), (hw * 1.9, 0.7, hw * 1.9), 1),
                part("Cylinder", (0, top - 0.03, 0), (hw * 2.3, 0.03, hw * 2.3), 1)]
    if kind == 2:  # top hat
        return [part("Cylinder", (0, top + 0.2, 0), (hw * 1.2, 0.22, hw * 1.2), 1),
                part("Cylinder", (0, top - 0.01, 0), (hw * 2.0, 0.025, hw * 2.0), 1)]
    if kind == 3:  # round ears
        return [part("Sphere", (hw * 0.8, top - 0.05, 0), (0.3, 0.3, 0.12), 1),
                part("Sphere", (-hw * 0.8, top - 0.05, 0), (0.3, 0.3, 0.12), 1)]
    if kind == 4:  # horns
        return [part("Cone", (hw * 0.6, top - 0.12, 0), (0.16, 0.4, 0.16), 1, (0, 0, -25)),
                part("Cone", (-hw * 0.6, top - 0.12, 0), (0.16, 0.4, 0.16), 1, (0, 0, 25))]
    # antenna and backpack
    return [part("Cylinder", (0, top + 0.15, 0), (0.05, 0.15, 0.05), 1),
            part("Sphere", (0, top + 0.33, 0), (0.16, 0.16, 0.16), 1),
            part("Box", (0, top * 0.5, -hw - 0.12), (0.6, 0.7, 0.25), 1)]


BODY_NAMES = ["bean", "ball", "robot", "can", "cloak", "stick"]
DECO_NAMES = ["patch", "wizard hat", "top hat", "ears", "horns", "antenna"]


def skin_colours(n):
    if n == 0:
        return "#3C8DFFFF", "#FFFFFFFF"
    # Golden-angle hues keep neighbouring skins far apart; the trim sits across the colour wheel.
    h = (n * 0.381966) % 1.0
    s = 0.55 + 0.35 * ((n * 7) % 5) / 4
    v = 0.75 + 0.2 * ((n * 3) % 4) / 3
    return hsv(h, s, v), hsv(h + 0.45, 0.35 + 0.5 * ((n * 5) % 3) / 2, 0.95 - 0.55 * ((n * 11) % 3) / 2)


def pale(hexc):
    r, g, b = (int(hexc[i:i + 2], 16) / 255 for i in (1, 3, 5))
    return hexcol(0.75 + 0.25 * r, 0.75 + 0.25 * g, 0.75 + 0.25 * b)


def write(rel, doc):
    path = os.path.join(ROOT, rel + ".json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")


def write_skin(n, name, parts, c0, c1, background):
    write(f"Skin/Material/{n}/0", {"Name": f"{name} body", "Color": c0, "SecondColor": c1, "Mode": "Lit"})
    write(f"Skin/Material/{n}/1", {"Name": f"{name} trim", "Color": c1, "SecondColor": c0, "Mode": "Lit"})
    write(f"Skin/Mesh/{n}", {"Name": name, "Parts": parts})
    write(f"Skin/Texture/{n}", {
        "Name": name,
        "Background": background,
        "Model": {"resource": f"Skin/Mesh/{n}"},
        "Materials": [{"resource": f"Skin/Material/{n}/0"}, {"resource": f"Skin/Material/{n}/1"}],
        "ModelYaw": 25,
    })


def skins():
    for n in range(36):
        b, d = divmod(n, 6)
        parts, top, hw, eye_y = body(b)
        parts = parts + eyes(hw, eye_y) + decoration(d, top, hw)
        c0, c1 = skin_colours(n)
        write_skin(n, f"Skin {n} ({BODY_NAMES[b]}, {DECO_NAMES[d]})", parts, c0, c1, pale(c0))

    # The disguise: a cardboard box with packing tape and a peep slit.
    box = [part("Box", (0, 0.55, 0), (1.15, 1.1, 1.15)),
           part("Box", (0, 1.105, 0), (0.25, 0.02, 1.17), 1),
           part("Box", (0, 0.85, 0.585), (0.25, 0.5, 0.02), 1),
           part("Box", (0.35, 1.14, 0.3), (0.45, 0.02, 0.5), 0, (12, 0, 0)),
           part("Box", (0, 0.95, 0.59), (0.5, 0.05, 0.02), 1, tint=BLACK)]
    write_skin(-1, "Cardboard box", box, "#B98A55FF", "#7A5230FF", "#E8DCC8FF")


TRAILS = [
    # name, start colour, end colour, width, seconds
    ("Spark", (1.0, 1.0, 0.85), (1.0, 0.85, 0.1), 0.35, 0.5),
    ("Flame", (1.0, 0.6, 0.1), (0.9, 0.1, 0.05), 0.5, 0.45),
    ("Ripple", (0.4, 1.0, 1.0), (0.1, 0.3, 1.0), 0.4, 0.6),
    ("Candy", (1.0, 0.55, 0.8), (0.85, 0.1, 0.75), 0.45, 0.55),
    ("Leaf", (0.55, 1.0, 0.35), (0.1, 0.6, 0.2), 0.3, 0.7),
    ("Royal", (0.65, 0.3, 1.0), (1.0, 0.8, 0.2), 0.5, 0.6),
    ("Prism", (1.0, 0.2, 0.3), (0.35, 0.3, 1.0), 0.6, 0.8),
]


def trails():
    for i, (name, a, b, width, seconds) in enumerate(TRAILS, start=1):
        start, end = hexcol(*a), hexcol(*b, 0.0)
        write(f"Trailing/Trailing/{i}", {
            "name": f"Trailing{i}",
            "components": [{
                "type": "TrailRenderer",
                "fields": {
                    "time": seconds,
                    "startWidth": width,
                    "endWidth": 0.0,
                    "startColor": start,
                    "endColor": end,
                    "minVertexDistance": 0.1,
                },
            }],
        })
        shapes = []
        for k in range(4):
            t = k / 3
            mix = tuple(a[j] + (b[j] - a[j]) * t for j in range(3))
            shapes.append({"Kind": "Stripe", "Center": [0.15 + 0.2 * k, 0.2 + 0.18 * k],
                           "End": [0.35 + 0.2 * k, 0.38 + 0.18 * k], "Size": [width * 0.35 * (1 - 0.2 * k), 0],
                           "Color": hexcol(*mix, 1 - 0.2 * k)})
        shapes.append({"Kind": "Circle", "Center": [0.78, 0.8], "Size": [0.2, 0.2], "Color": hexcol(*a)})
        write(f"Trailing/Texture/{i}", {"Name": name, "Background": "#2B2F3AFF", "Shapes": shapes})

    write("Trailing/Texture/0", {"Name": "No trail", "Background": "#2B2F3AFF", "Shapes": [
        {"Kind": "Circle", "Center": [0.5, 0.5], "Size": [0.6, 0.6], "Color": "#8A8F99FF"},
        {"Kind": "Stripe", "Center": [0.28, 0.28], "End": [0.72, 0.72], "Size": [0.08, 0], "Color": "#E04040FF"},
    ]})


if __name__ == "__main__":
    for folder in ("Skin", "Trailing"):
        shutil.rmtree(os.path.join(ROOT, folder), ignore_errors=True)
    skins()
    trails()
    print("wrote skins -1..35 and trails 1..7 under", os.path.normpath(ROOT))
