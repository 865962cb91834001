#!/usr/bin/env python3
"""Writes the level element resources under assets/Resources/EditorLevel_2.

Every element stands on its local origin: y = 0 is the floor surface, so a level template places it at
the floor height of the room. Volumes reach up to body height (the player's capsule is 1.8 tall, radius
0.5). Beams, fences and infrared lines run along the element's local -Z from the origin; the other
elements are centred on the origin unless said otherwise.

Run from anywhere:  python3 tools/mechanism-content/make_elements.py
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "Resources", "EditorLevel_2")

RED = "#FF2A2A"
BLUE = "#2A8CFF"
YELLOW = "#FFD51A"
WOOD = "#8A5A2B"
STEEL = "#7D8790"
IRON = "#9AA9B8"
DARK = "#2B2F36"
GLASS = "#A8DDF0"


def mat(name, color, mode=None):
    m = {"Name": name, "Color": color}
    if mode:
        m["Mode"] = mode
    return m


def mesh(kind, material):
    return [
        {"type": "MeshFilter", "fields": {"sharedMesh": {"Kind": kind, "Name": kind}}},
        {"type": "MeshRenderer", "fields": {"sharedMaterials": [material]}},
    ]


def node(name, pos=None, rot=None, scale=None, components=None, children=None, active=True, tag=None, layer=None):
    n = {"name": name}
    if tag:
        n["tag"] = tag
    if layer:
        n["layer"] = layer
    if not active:
        n["active"] = False
    t = {}
    if pos:
        t["position"] = list(pos)
    if rot:
        t["rotation"] = list(rot)
    if scale:
        t["scale"] = list(scale)
    if t:
        n["transform"] = t
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def shape(name, kind, material, pos=None, scale=None, rot=None, extra=None, children=None, active=True):
    return node(name, pos, rot, scale, mesh(kind, material) + (extra or []), children, active)


def box(size, center=(0, 0, 0), trigger=False):
    f = {"size": list(size)}
    if any(center):
        f["center"] = list(center)
    if trigger:
        f["isTrigger"] = True
    return {"type": "BoxCollider", "fields": f}


def comp(type_, **fields):
    return {"type": type_, "fields": fields}


def ref(path, component=None):
    r = {"ref": path}
    if component:
        r["component"] = component
    return r


def effect(kind, color, size=1.0, loop=True, duration=1.0):
    f = {"kind": kind, "color": color, "size": size}
    if not loop:
        f["loop"] = False
        f["duration"] = duration
    return {"type": "ParticleEffect", "fields": f}


def line(color, length, width):
    return {"type": "LineRenderer", "fields": {
        "positions": [[0, 0, 0], [0, 0, length]], "useWorldSpace": False,
        "startWidth": width, "endWidth": width, "startColor": color, "endColor": color,
        "sharedMaterials": [mat("Beam", color, "Unlit")]}}


def write(path, tree):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(tree, f, indent=1)
        f.write("\n")


# ----- buttons: one per switch channel, the same plate in the channel's colour -----

BUTTONS = {
    "DoorButton": ("MechanismDoor", WOOD, 0),
    "BlueButton": ("BlueShock", BLUE, 0),
    "RedButton": ("RedShock", RED, 0),
    "FanButton": ("Fan", "#3FC7B0", 0),
    "EjectButton": ("EjectMechanism", "#F08A24", 0),
    "TrapButton": ("Trap", "#8E5BD8", 0),
}


def button(name, channel, color, delay):
    return node(name, components=[
        comp("ControllButton", off=ref("off"), on=ref("on"), eventType=channel, id=0, delayTime=delay),
        box((1.4, 1.0, 1.4), (0, 0.5, 0), trigger=True),
    ], children=[
        shape("base", "Cylinder", mat("ButtonBase", DARK), (0, 0.02, 0), (1.5, 0.02, 1.5)),
        shape("on", "Cylinder", mat("ButtonUp", color), (0, 0.1, 0), (1.1, 0.08, 1.1)),
        shape("off", "Cylinder", mat("ButtonDown", color, "Unlit"), (0, 0.05, 0), (1.1, 0.03, 1.1), active=False),
    ])


# ----- beams -----

def infrared(length):
    heights = (1.1, 1.5)
    lines = []
    for i, h in enumerate(heights):
        lines.append(node(f"line{i}", (0, h, 0), (0, 180, 0), components=[line(RED, length, 0.06)], children=[
            shape(f"dot{i}", "Sphere", mat("RedDot", "#FFB0B0", "Unlit"), scale=(0.22, 0.22, 0.22))]))
    return node("Infrared", components=[
        comp("Infrared", startPos=ref("startPos"), endPos=ref("endPos"),
             lineRenderers=[ref(f"line{i}", "LineRenderer") for i in range(len(heights))],
             redPot=[ref(f"line{i}/dot{i}") for i in range(len(heights))], id=0),
        box((1, 2, length), (0, 2, -length / 2), trigger=True),
    ], children=[
        node("startPos"), node("endPos", (0, 0, -length)),
        shape("emitter", "Box", mat("Emitter", DARK), (0, 0.9, 0), (0.3, 1.8, 0.3)),
        shape("receiver", "Box", mat("Emitter", DARK), (0, 0.9, -length), (0.3, 1.8, 0.3)),
    ] + lines)


def power_grid(length):
    heights = (0.4, 0.9, 1.4)
    lines = [node(f"wire{i}", (-0.5, h, 0), (0, 180, 0), components=[line(YELLOW, length, 0.05)])
             for i, h in enumerate(heights)]
    return node("PowerGrid", components=[
        comp("PowerGrid", startPos=ref("startPos"), endPos=ref("endPos"),
             lineRenderers=[ref(f"wire{i}", "LineRenderer") for i in range(len(heights))],
             dianTemplate={"resource": "EditorLevel_2/PowerGrid/Spark"},
             closedObj=[ref(f"wire{i}") for i in range(len(heights))] + [ref("glow")], id=0, isOpen=True),
        box((0.5, 2, length), (-0.5, 2, -length / 2), trigger=True),
    ], children=[
        node("startPos"), node("endPos", (0, 0, -length)),
        shape("post0", "Box", mat("GridPost", STEEL), (-0.5, 0.9, 0), (0.25, 1.8, 0.25)),
        shape("post1", "Box", mat("GridPost", STEEL), (-0.5, 0.9, -length), (0.25, 1.8, 0.25)),
        shape("glow", "Box", mat("GridGlow", "#FFE56640", "Transparent"), (-0.5, 0.9, -length / 2), (0.3, 1.4, length)),
    ] + lines)


def spark():
    return node("Spark", components=[effect("Sparks", YELLOW, 0.5)] + mesh("Sphere", mat("Spark", "#FFF3A0", "Unlit")),
                scale=(0.2, 0.2, 0.2))


def laser(length):
    half = length / 2
    return node("RedShock", components=[
        comp("Laser", laserSpots=[ref("spot")], lasers=[ref("laser")], id=0),
    ], children=[
        shape("post0", "Box", mat("LaserPost", DARK), (-half - 0.15, 0.9, 0), (0.3, 1.8, 0.3)),
        shape("post1", "Box", mat("LaserPost", DARK), (half + 0.15, 0.9, 0), (0.3, 1.8, 0.3)),
        node("startPos", (-half, 1.0, 0)), node("endPos", (half, 1.0, 0)),
        # The deadly volume is on the body whose X scale shrinks, so a shrunk laser harms nobody.
        node("laser", (0, 1.0, 0), scale=(length, 1, 1), components=[
            box((1, 1.6, 0.5), trigger=True), comp("PlayerTouchLaser")], children=[
            shape("beam", "Box", mat("Laser", RED, "Unlit"), scale=(1, 0.12, 0.12)),
            shape("haze", "Box", mat("LaserHaze", "#FF2A2A50", "Transparent"), scale=(1, 1.4, 0.3))]),
        shape("spot", "Sphere", mat("LaserSpot", "#FFF0F0", "Unlit"), (-half, 1.0, 0), (0.3, 0.3, 0.3),
              extra=[comp("LasyerSpotMove", laser=ref("", "Laser"), startPos=ref("startPos"),
                          endPos=ref("endPos"))]),
    ])


def blue_shock(length):
    beams = []
    for i, h in enumerate((0.6, 1.3)):
        beams.append(node(f"beam{i}", (0, h, 0), components=[box((length, 0.7, 0.5), trigger=True)], children=[
            shape("ray", "Box", mat("BlueShock", BLUE, "Unlit"), scale=(length, 0.1, 0.1)),
            shape("glow", "Box", mat("BlueGlow", "#2A8CFF50", "Transparent"), scale=(length, 0.35, 0.3)),
            shape("capL", "Sphere", mat("BlueCap", "#BFE0FF", "Unlit"), (-length / 2, 0, 0), (0.25, 0.25, 0.25)),
            shape("capR", "Sphere", mat("BlueCap", "#BFE0FF", "Unlit"), (length / 2, 0, 0), (0.25, 0.25, 0.25)),
        ]))
    # A kinematic body gathers the beams' volumes, so their touches reach the component on the root.
    return node("BlueLaser", components=[
        comp("BlueShock_1", id=0, isOpen=True),
        comp("Rigidbody", useGravity=False, isKinematic=True),
    ], children=beams)


# ----- doors, traps, fans, pushers, glass -----

def mechanism_door():
    return node("MechanismDoor", components=[comp("MechanismDoor_1", rotaionY=90, rotationTime=1, id=0)], children=[
        shape("hinge", "Cylinder", mat("Hinge", DARK), (0, 1.0, 0), (0.2, 1.0, 0.2)),
        shape("door", "Box", mat("Wood", WOOD), (1.1, 1.0, 0), (2.0, 2.0, 0.2), extra=[box((1, 1, 1))]),
    ])


def free_door():
    return node("FreeDoor", children=[
        shape("pole", "Cylinder", mat("Hinge", DARK), (0, 1.0, 0), (0.15, 1.0, 0.15)),
        node("door", (0, 1.0, 0), components=[
            comp("Rigidbody", mass=2, useGravity=False, angularDrag=3,
                 constraints="FreezePosition, FreezeRotationX, FreezeRotationZ"),
            box((3.0, 1.9, 0.2))], children=[
            shape("leaf", "Box", mat("Wood", WOOD), scale=(3.0, 1.9, 0.2))]),
    ])


def iron_door():
    return node("IronDoor", components=[
        comp("IronDoor", obj=ref("obj"), ironDoorEffect=ref("effect"), downTime=0.5),
        # Thicker than the leaf, so the player touches this one (and the component hears it) first.
        box((2.0, 2.0, 0.6), (0, 1.0, 0)),
    ], children=[
        shape("frameL", "Box", mat("Frame", DARK), (-1.15, 1.1, 0), (0.3, 2.2, 0.6)),
        shape("frameR", "Box", mat("Frame", DARK), (1.15, 1.1, 0), (0.3, 2.2, 0.6)),
        node("obj", (0, 1.0, 0), components=[box((2.0, 2.0, 0.3))], children=[
            shape("leaf", "Box", mat("Steel", IRON), scale=(2.0, 2.0, 0.3)),
            # Keyhole plate on top, where the top-down view sees it.
            shape("lock", "Box", mat("Lock", YELLOW), (0, 1.01, 0), (0.5, 0.03, 0.32)),
            shape("keyhole", "Box", mat("KeyHole", DARK), (0, 1.03, 0), (0.12, 0.02, 0.2))]),
        shape("effect", "Box", mat("KeyGlow", "#FFD51A60", "Transparent"), (0, 1.0, 0), (2.3, 2.2, 0.7),
              extra=[effect("Sparks", YELLOW, 0.6)], active=False),
    ])


def trap():
    return node("Trap", components=[
        comp("Trap_1", leftTrap=ref("leftTrap"), rightTrap=ref("rightTrap"), trapRotationTime=1, isReally=True,
             delayTime=3, isOpen=False, id=0),
        box((2.0, 1.0, 2.0), (0, 0.5, 0), trigger=True),
    ], children=[
        shape("pit", "Plane", mat("Pit", "#0B0B0E", "Unlit"), (0, 0.01, 0), (2.0, 1, 2.0)),
        shape("frame", "Box", mat("TrapFrame", "#C9A227"), (0, 0.015, 0), (2.3, 0.03, 2.3)),
        node("leftTrap", (-1.0, 0.06, 0), children=[
            shape("leaf", "Box", mat("TrapLeaf", "#6B6F78"), (0.5, 0, 0), (1.0, 0.06, 2.0))]),
        node("rightTrap", (1.0, 0.06, 0), children=[
            shape("leaf", "Box", mat("TrapLeaf", "#6B6F78"), (-0.5, 0, 0), (1.0, 0.06, 2.0))]),
    ])


def fan():
    return node("Fan", components=[
        comp("Fan", windParticle=ref("wind"), force=2, isOpen=False, windForce="Forward", id=0),
        box((2.0, 2.0, 6.0), (0, 1.0, 3.0), trigger=True),
    ], children=[
        shape("housing", "Cylinder", mat("FanHousing", STEEL), (0, 1.0, -0.2), (1.6, 0.15, 1.6), (90, 0, 0)),
        shape("blades", "Box", mat("FanBlade", DARK), (0, 1.0, -0.05), (1.4, 0.2, 0.05)),
        node("wind", (0, 1.0, 0.2), components=[effect("Wind", "#DDF6FF", 2.0)], children=[
            shape("streaks", "Box", mat("Wind", "#DDF6FF30", "Transparent"), (0, 0, 2.8), (1.8, 1.6, 5.6))],
             active=False),
    ])


def eject():
    return node("Eject", components=[comp("EjectMechanism", body=ref("body"), distance=3, ejectTime=1, ejectBackTime=1, id=0)],
                children=[
        shape("housing", "Box", mat("EjectHousing", DARK), (-0.3, 0.9, 0), (0.6, 1.8, 1.8)),
        # Scaled along X from its back face, so the plate grows away from the housing.
        node("body", (0, 0.9, 0), components=[box((1, 1.6, 1.6), (0.5, 0, 0))], children=[
            shape("plate", "Box", mat("EjectPlate", "#F08A24"), (0.5, 0, 0), (1, 1.6, 1.6))]),
    ])


def glass_wall():
    shards = [shape(f"shard{i}", "Box", mat("GlassShard", GLASS + "A0", "Transparent"), (x, 0.05, z), (0.4, 0.04, 0.3), (0, a, 0))
              for i, (x, z, a) in enumerate(((-0.6, 0.3, 20), (0.1, -0.2, 65), (0.7, 0.25, 110), (-0.2, 0.5, 150)))]
    return node("GlassWall", components=[comp("Glass", brokenWall=ref("brokenWall"), completeWall=ref("completeWall"), scale=1),
                                         box((2.0, 2.0, 0.3), (0, 1.0, 0))], children=[
        shape("completeWall", "Box", mat("Glass", GLASS + "90", "Transparent"), (0, 1.0, 0), (2.0, 2.0, 0.2)),
        node("brokenWall", components=[effect("Burst", GLASS, 1.0, loop=False, duration=0.6)], children=shards, active=False),
    ])


# ----- pickups, hiding places, exit -----

def pickup_volume(size=(1.0, 1.8, 1.0)):
    return box(size, (0, size[1] / 2, 0), trigger=True)


def key_():
    # Lies flat and spins about the vertical, so the top-down view shows its whole outline.
    return node("Key", components=[comp("key", rotationSpeed=5), pickup_volume()], children=[
        shape("ring", "Cylinder", mat("Gold", YELLOW), (0, 1.1, 0.3), (0.55, 0.05, 0.55)),
        shape("hole", "Cylinder", mat("KeyHole", DARK), (0, 1.11, 0.3), (0.22, 0.05, 0.22)),
        shape("shaft", "Box", mat("Gold", YELLOW), (0, 1.1, -0.25), (0.14, 0.1, 0.7)),
        shape("bit", "Box", mat("Gold", YELLOW), (0.13, 1.1, -0.5), (0.26, 0.1, 0.12)),
        node("shine", (0, 1.1, 0), components=[effect("Sparks", "#FFF3A0", 0.5)]),
    ])


def card():
    # The bob and twist are per frame: small amounts, or the card would fly off.
    return node("Card", components=[comp("Card", time=1, angle=1.5, hight=0.004), pickup_volume()], children=[
        shape("face", "Box", mat("Card", "#6A4CE0"), (0, 1.0, 0), (0.6, 0.85, 0.05)),
        shape("star", "Sphere", mat("CardStar", YELLOW, "Unlit"), (0, 1.0, 0.03), (0.25, 0.25, 0.02)),
    ])


def camouflage():
    return node("Camouflage", components=[comp("Camouflage"), pickup_volume((1.2, 1.8, 1.2))], children=[
        shape("box", "Box", mat("Cardboard", "#B8874F"), (0, 0.4, 0), (0.8, 0.8, 0.8)),
        shape("tape", "Box", mat("Tape", "#E8D9B0"), (0, 0.81, 0), (0.82, 0.02, 0.15)),
    ])


def house_top():
    return node("HouseTop", components=[comp("HouseTop", houseTop=ref("roof")), box((6.0, 2.0, 6.0), (0, 1.0, 0), trigger=True)],
                children=[shape("roof", "Box", mat("Roof", "#A8452F"), (0, 2.5, 0), (6.4, 0.3, 6.4))])


def money_box():
    return node("MoneyBox", components=[
        comp("MoeneyBox", _animator=ref("", "Animator"), effect=ref("effect")),
        {"type": "Animator", "fields": {"states": [{"name": "Open", "length": 0.5}, {"name": "Opened", "loop": True}],
                                        "defaultState": "Open"}},
        box((1.0, 1.0, 1.0), (0, 0.5, 0)),
    ], children=[
        shape("chest", "Box", mat("Chest", "#C58B2A"), (0, 0.35, 0), (1.0, 0.7, 0.8)),
        shape("lid", "Box", mat("ChestLid", "#E0A63A"), (0, 0.8, 0), (1.05, 0.2, 0.85)),
        node("effect", (0, 1.0, 0), components=[effect("Burst", YELLOW, 1.0, loop=False, duration=0.8)], active=False),
    ])


def end_game():
    return node("EndGame", components=[comp("EndGame", endPos=ref("endPos")), box((2.0, 2.0, 2.0), (0, 1.0, 0), trigger=True)],
                children=[
        node("endPos"),
        shape("pad", "Plane", mat("ExitPad", "#3DDC84", "Unlit"), (0, 0.02, 0), (2.0, 1, 2.0)),
        shape("archL", "Box", mat("Arch", "#2FAE68"), (-1.1, 1.1, 0.9), (0.2, 2.2, 0.2)),
        shape("archR", "Box", mat("Arch", "#2FAE68"), (1.1, 1.1, 0.9), (0.2, 2.2, 0.2)),
        shape("archTop", "Box", mat("Arch", "#2FAE68"), (0, 2.25, 0.9), (2.4, 0.2, 0.2)),
    ])


def try_trailing():
    return node("TryTrailing", components=[comp("TryTrailing"), pickup_volume()], children=[
        shape("orb", "Sphere", mat("TrailOrb", "#FF7AD9", "Unlit"), (0, 1.0, 0), (0.5, 0.5, 0.5)),
        node("shine", (0, 1.0, 0), components=[effect("Sparks", "#FFC2F0", 0.6)]),
    ])


def main():
    for name, (channel, color, delay) in BUTTONS.items():
        write(f"Button/{name}", button(name, channel, color, delay))
    write("Infrared/Infrared", infrared(8))
    write("Infrared/Infrared_4", infrared(4))
    write("Infrared/Infrared_12", infrared(12))
    write("PowerGrid/PowerGrid", power_grid(7))
    write("PowerGrid/PowerGrid_4", power_grid(4))
    write("PowerGrid/PowerGrid_10", power_grid(10))
    write("PowerGrid/Spark", spark())
    write("RedShock/RedShock", laser(6))
    write("RedShock/RedShock_10", laser(10))
    write("BlueShock/BlueLaser", blue_shock(6))
    write("BlueShock/BlueLaser_10", blue_shock(10))
    write("MechanismDoor/MechanismDoor", mechanism_door())
    write("FreeDoor/FreeDoor", free_door())
    write("IronDoor/IronDoor", iron_door())
    write("Trap/Trap", trap())
    write("Fan/Fan", fan())
    write("EjectMechanism/Eject", eject())
    write("GlassWall/GlassWall", glass_wall())
    write("Key/Key", key_())
    write("Card/Card", card())
    write("Camouflage/Camouflage", camouflage())
    write("HouseTop/HouseTop", house_top())
    write("MoneyBox/MoneyBox", money_box())
    write("EndGame/EndGame", end_game())
    write("TryTrailing/TryTrailing", try_trailing())


if __name__ == "__main__":
    main()
