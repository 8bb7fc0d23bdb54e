#!/usr/bin/env python3
"""Writes tower.tmj, a tall map climbed ledge by ledge, with jump pads in its two open shafts.

Coordinates below are in tiles, x to the right and y down from the top-left corner, as Tiled shows
them; one tile is one world unit (64 px). The game centres the map on the world origin, y up.

Every ledge is 2.5 units above the one below it and overlaps it at one end, so any character can jump
up onto it from the part of the lower ledge that sticks out, and drop back down the same way. The
ledges leave a shaft open along each wall; a pad at the foot of each shaft throws a character up
several floors at once.
"""
from tmjwriter import MapWriter, prop

W, H = 30, 36
m = MapWriter(W, H)
obj = m.obj

GROUND = 33
STEP = 2.5
THICK = 0.5
LEDGES = 9


def ledge_top(level):
    return GROUND - level * STEP


platforms = [
    obj(0, 0, 1, H, "wall left"), obj(W - 1, 0, 1, H, "wall right"),
    obj(1, GROUND, W - 2, H - GROUND, "ground"),
]
for level in range(1, LEDGES + 1):
    x0, x1 = (8, 26) if level % 2 else (4, 22)
    platforms.append(obj(x0, ledge_top(level), x1 - x0, THICK, f"ledge {level}"))

spawns = [obj(x, ledge_top(level) - 0.5, point=True, name=f"spawn {i}") for i, (x, level) in enumerate(
    [(6, 0), (15, 0), (24, 0), (10, 2), (18, 4), (8, 6), (16, 8), (20, 9)])]
weapons = [
    obj(10, GROUND - 0.7, point=True, name="ground"),
    obj(20, ledge_top(1) - 0.7, point=True, name="ledge 1"),
    obj(12, ledge_top(3) - 0.7, point=True, name="ledge 3"),
    obj(20, ledge_top(5) - 0.7, point=True, name="ledge 5"),
    obj(12, ledge_top(7) - 0.7, point=True, name="ledge 7"),
    obj(17, ledge_top(9) - 0.7, point=True, name="summit", props=[prop("item", "string", "sniper")]),
]
powerups = [obj(20, GROUND - 0.7, point=True), obj(6, ledge_top(2) - 0.7, point=True),
            obj(20, ledge_top(6) - 0.7, point=True), obj(10, ledge_top(8) - 0.7, point=True)]

# One pad at the foot of each open shaft.
jumppads = [obj(1.5, GROUND - 0.5, 1.5, 0.5, "pad left", props=[prop("force", "float", 21)]),
            obj(26.5, GROUND - 0.5, 1.5, 0.5, "pad right", props=[prop("force", "float", 21)])]
bounds = [obj(0, 0, W, H, "playable area")]

m.write("tower.tmj", {
    "platforms": platforms,
    "spawns": spawns,
    "weapons": weapons,
    "powerups": powerups,
    "portals": [],
    "jumppads": jumppads,
    "bounds": bounds,
}, [
    prop("displayName", "string", "Tower"),
    prop("theme", "string", "tower"),
    prop("spawnableWeapons", "string", "pistol,smg,rifle,shotgun,sniper,launcher,grenadelauncher"),
    prop("spawnablePowerUps", "string", "health,fullhealth,shield,grenades,ammo"),
    prop("deadZone", "bool", False),
    prop("deadZoneOffset", "float", -H),
    prop("deadZoneVFX", "string", ""),
])
