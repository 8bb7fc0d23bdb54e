#!/usr/bin/env python3
"""Writes cliffs.tmj, a wide map of icy cliffs split by gaps and chasms, with portals across them.

Coordinates below are in tiles, x to the right and y down from the top-left corner, as Tiled shows
them; one tile is one world unit (64 px). The game centres the map on the world origin, y up.

Narrow gaps (2 to 2.5 units) are jumped; the chasm in the middle is too wide and is crossed through a
pair of portals, and another pair joins the far left cliff to the top of the far right one. Steps and
floating ledges are 2.5 units above what lies under them, so every character climbs them. A fall
into the chasm ends in the kill zone.
"""
import json
import os

W, H, PX = 64, 24, 64
next_id = 1


def obj(x, y, w=0.0, h=0.0, name="", props=None, point=False):
    global next_id
    o = {
        "id": next_id, "name": name, "type": "", "rotation": 0, "visible": True,
        "x": x * PX, "y": y * PX, "width": w * PX, "height": h * PX,
    }
    if point:
        o["point"] = True
    if props:
        o["properties"] = props
    next_id += 1
    return o


def prop(name, kind, value):
    return {"name": name, "type": kind, "value": value}


def layer(lid, name, objects):
    return {"id": lid, "name": name, "type": "objectgroup", "draworder": "topdown", "opacity": 1,
            "visible": True, "x": 0, "y": 0, "objects": objects}


G = 18          # top of the ground cliffs
UP1 = G - 2.5   # a step or ledge above the ground
UP2 = G - 5     # one more above that


def cliff(x0, x1, top, name):
    return obj(x0, top, x1 - x0, H - top, name)


platforms = [
    obj(0, 0, 1, G, "wall left"), obj(W - 1, 0, 1, UP2, "wall right"),
    cliff(0, 14, G, "west cliff"),
    cliff(16, 20, G, "saddle"), cliff(20, 26, UP1, "saddle step"),
    cliff(32, 44, G, "middle cliff"),
    cliff(46.5, 54, G, "east cliff"), cliff(54, 59, UP1, "east step"), cliff(59, 64, UP2, "east top"),
    obj(4, UP1, 6, 0.5, "west ledge"), obj(8, UP2, 6, 0.5, "west high ledge"),
    obj(35, UP1, 6, 0.5, "middle ledge"),
    obj(48, UP1, 4, 0.5, "east ledge"),
]
spawns = [obj(x, y - 0.5, point=True, name=f"spawn {i}") for i, (x, y) in enumerate(
    [(6, G), (18, G), (22, UP1), (38, G), (50, G), (61, UP2), (7, UP1), (42, G)])]
weapons = [
    obj(11, UP2 - 0.7, point=True, name="west high ledge", props=[prop("item", "string", "sniper")]),
    obj(12, G - 0.7, point=True, name="west cliff"),
    obj(17, G - 0.7, point=True, name="saddle"),
    obj(38, UP1 - 0.7, point=True, name="middle ledge"),
    obj(56, UP1 - 0.7, point=True, name="east step"),
]
powerups = [obj(5, G - 0.7, point=True), obj(42, G - 0.7, point=True), obj(60, UP2 - 0.7, point=True)]

# The chasm pair: the saddle step and the middle cliff. The far pair: the west cliff and the east top.
chasm_w = obj(24.5, UP1 - 2, 1, 2, "chasm west")
chasm_e = obj(32.5, G - 2, 1, 2, "chasm east")
far_w = obj(1.5, G - 2, 1, 2, "far west")
far_e = obj(61.5, UP2 - 2, 1, 2, "far east")
chasm_w["properties"] = [prop("exit", "object", chasm_e["id"]), prop("exitX", "float", -1.5)]
chasm_e["properties"] = [prop("exit", "object", chasm_w["id"]), prop("exitX", "float", 1.5)]
far_w["properties"] = [prop("exit", "object", far_e["id"]), prop("exitX", "float", 1.5)]
far_e["properties"] = [prop("exit", "object", far_w["id"]), prop("exitX", "float", -1.5)]
portals = [chasm_w, chasm_e, far_w, far_e]

bounds = [obj(0, 0, W, H, "playable area")]

layers = [layer(i + 1, n, o) for i, (n, o) in enumerate([
    ("platforms", platforms), ("spawns", spawns), ("weapons", weapons), ("powerups", powerups),
    ("portals", portals), ("jumppads", []), ("bounds", bounds)])]

tmj = {
    "type": "map", "version": "1.10", "tiledversion": "1.10.2", "orientation": "orthogonal",
    "renderorder": "right-down", "compressionlevel": -1, "infinite": False,
    "width": W, "height": H, "tilewidth": PX, "tileheight": PX,
    "nextlayerid": len(layers) + 1, "nextobjectid": next_id,
    "properties": [
        prop("displayName", "string", "Cliffs"),
        prop("theme", "string", "ice"),
        prop("spawnableWeapons", "string", "pistol,smg,rifle,shotgun,sniper,launcher,grenadelauncher"),
        prop("spawnablePowerUps", "string", "health,fullhealth,shield,grenades,ammo"),
        prop("deadZone", "bool", True),
        prop("deadZoneOffset", "float", -(H / 2) - 1),
        prop("deadZoneVFX", "string", "fx.splash"),
    ],
    "layers": layers,
    "tilesets": [],
}

with open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "cliffs.tmj"), "w") as f:
    json.dump(tmj, f, indent=1)
    f.write("\n")
