"""Shared pieces of the map scripts: objects, properties and layers in Tiled's JSON map format.

Coordinates are in tiles, x to the right and y down from the top-left corner, as Tiled shows them;
one tile is one world unit (64 px). The game centres the map on the world origin, y up.
"""
import json
import os

PX = 64
LAYER_NAMES = ("platforms", "spawns", "weapons", "powerups", "portals", "jumppads", "bounds")


class MapWriter:
    """Hands out object ids in creation order and writes the finished map next to the scripts."""

    def __init__(self, width, height):
        self.width, self.height = width, height
        self.next_id = 1

    def obj(self, x, y, w=0.0, h=0.0, name="", props=None, point=False, polygon=None):
        o = {
            "id": self.next_id, "name": name, "type": "", "rotation": 0, "visible": True,
            "x": x * PX, "y": y * PX, "width": w * PX, "height": h * PX,
        }
        if point:
            o["point"] = True
        if polygon:
            o["polygon"] = [{"x": px * PX, "y": py * PX} for px, py in polygon]
        if props:
            o["properties"] = props
        self.next_id += 1
        return o

    def write(self, file_name, objects_by_layer, properties):
        """objects_by_layer maps each name of LAYER_NAMES to its list of objects."""
        layers = [layer(i + 1, n, objects_by_layer.get(n, [])) for i, n in enumerate(LAYER_NAMES)]
        tmj = {
            "type": "map", "version": "1.10", "tiledversion": "1.10.2", "orientation": "orthogonal",
            "renderorder": "right-down", "compressionlevel": -1, "infinite": False,
            "width": self.width, "height": self.height, "tilewidth": PX, "tileheight": PX,
            "nextlayerid": len(layers) + 1, "nextobjectid": self.next_id,
            "properties": properties,
            "layers": layers,
            "tilesets": [],
        }
        with open(os.path.join(os.path.dirname(os.path.abspath(__file__)), file_name), "w") as f:
            json.dump(tmj, f, indent=1)
            f.write("\n")


def prop(name, kind, value):
    return {"name": name, "type": kind, "value": value}


def layer(lid, name, objects):
    return {"id": lid, "name": name, "type": "objectgroup", "draworder": "topdown", "opacity": 1,
            "visible": True, "x": 0, "y": 0, "objects": objects}
