#!/usr/bin/env python3
"""Writes cliffs.tmj, a wide map of icy cliffs split by gaps and chasms, with portals across them.

Coordinates below are in tiles, x to the right and y down from the top-left corner, as Tiled shows
them; one tile is one world unit (64 px). The game centres the map on the world origin, y up.

Narrow gaps (2 to 2.5 units) are jumped; the chasm in the middle is too wide and is crossed through a
pair of portals, and another pair joins the far left cliff to the top of the far right one. Steps and
floating ledges are 2.5 units above what lies under them, so every character climbs them. A fall
into the chasm ends in the kill zone.
"""
from tmjwriter import MapWriter, prop

W, H = 64, 24
m = MapWriter(W, H)
obj = m.obj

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

m.write("cliffs.tmj", {
    "platforms": platforms,
    "spawns": spawns,
    "weapons": weapons,
    "powerups": powerups,
    "portals": portals,
    "jumppads": [],
    "bounds": bounds,
}, [
    prop("displayName", "string", "Cliffs"),
    prop("theme", "string", "ice"),
    prop("spawnableWeapons", "string", "pistol,smg,rifle,shotgun,sniper,launcher,grenadelauncher"),
    prop("spawnablePowerUps", "string", "health,fullhealth,shield,grenades,ammo"),
    prop("deadZone", "bool", True),
    prop("deadZoneOffset", "float", -(H / 2) - 1),
    prop("deadZoneVFX", "string", "fx.splash"),
])
