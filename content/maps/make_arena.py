#!/usr/bin/env python3
"""Writes arena.tmj, the first map, as a Tiled JSON map (open and edit it in Tiled afterwards).

Coordinates below are in tiles, x to the right and y down from the top-left corner, as Tiled shows
them; one tile is one world unit (64 px). The game centres the map on the world origin, y up.
"""
from tmjwriter import MapWriter, prop

W, H = 48, 30
m = MapWriter(W, H)
obj = m.obj

# Ground, four raised levels and the top, 4 tiles apart (a character jumps about 3.5 units).
platforms = [
    obj(3, 25, 17, 3, "ground left"), obj(28, 25, 17, 3, "ground right"),
    obj(3, 24, 2, 1, "lip left"), obj(43, 24, 2, 1, "lip right"),
    obj(5, 21, 8, 1, "low left"), obj(20, 21, 8, 1, "bridge"), obj(35, 21, 8, 1, "low right"),
    obj(11, 17, 7, 1, "mid left"), obj(30, 17, 7, 1, "mid right"),
    obj(2, 13, 6, 1, "ledge left"), obj(19, 13, 10, 1, "centre"), obj(40, 13, 6, 1, "ledge right"),
    obj(10, 9, 6, 1, "top left"), obj(32, 9, 6, 1, "top right"),
]
spawns = [obj(x, y, point=True, name=f"spawn {i}") for i, (x, y) in enumerate(
    [(8, 24), (15, 24), (33, 24), (40, 24), (9, 20), (39, 20), (24, 12), (14, 16)])]
weapons = [
    obj(24, 20, point=True, name="bridge"),
    obj(13, 8, point=True, name="top left", props=[prop("item", "string", "sniper")]),
    obj(5, 12, point=True, name="ledge left"),
    obj(43, 12, point=True, name="ledge right"),
    obj(33, 16, point=True, name="mid right"),
]
powerups = [obj(17, 24, point=True), obj(31, 24, point=True), obj(35, 8, point=True)]

# A two-way pair between the side ledges, and a one-way catch in the central pit that sends a falling
# character to an exit-only portal on the top right instead of into the kill zone.
portal_a = obj(2, 11, 1, 2, "west")
portal_b = obj(45, 11, 1, 2, "east")
portal_top = obj(36, 7, 1, 2, "summit", props=[prop("exitOnly", "bool", True), prop("exitX", "float", -1.5)])
portal_pit = obj(21, 28, 6, 1, "pit")
portal_a["properties"] = [prop("exit", "object", portal_b["id"]), prop("exitX", "float", 1.5)]
portal_b["properties"] = [prop("exit", "object", portal_a["id"]), prop("exitX", "float", -1.5)]
portal_pit["properties"] = [prop("exit", "object", portal_top["id"])]
portals = [portal_a, portal_b, portal_top, portal_pit]

jumppads = [obj(18, 24.5, 1.5, 0.5, "pad left", props=[prop("force", "float", 16)]),
            obj(28.5, 24.5, 1.5, 0.5, "pad right", props=[prop("force", "float", 16)])]
bounds = [obj(0, 0, W, H, "playable area")]

m.write("arena.tmj", {
    "platforms": platforms,
    "spawns": spawns,
    "weapons": weapons,
    "powerups": powerups,
    "portals": portals,
    "jumppads": jumppads,
    "bounds": bounds,
}, [
    prop("displayName", "string", "Arena"),
    prop("theme", "string", "dusk"),
    prop("spawnableWeapons", "string", "pistol,smg,rifle,shotgun,sniper,launcher,grenadelauncher"),
    prop("spawnablePowerUps", "string", "health,fullhealth,shield,grenades,ammo"),
    prop("deadZone", "bool", True),
    prop("deadZoneOffset", "float", -17),
    prop("deadZoneVFX", "string", "fx.splash"),
])
