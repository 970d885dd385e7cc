#!/usr/bin/env python3
"""A large generated town for measuring what a big map costs: a square grid of crossings joined
by roads, a house or two and a tree in every block, the taxi, a passenger and a destination.
Not a level to play well; a level file the game loads like any other (--level-file).

    tools/make-town.py [SIDE] > /tmp/town.json     # SIDE crossings a side (28: 1,512 roads)
"""
import json
import random
import sys

side = int(sys.argv[1]) if len(sys.argv) > 1 else 28
step = 3.0
rng = random.Random(side)
half = (side - 1) * step / 2


def node_id(i, j):
    return f"n{i}_{j}"


def at(i, j):
    return [round(i * step - half, 3), round(j * step - half, 3)]


nodes = [{"id": node_id(i, j), "position": at(i, j)} for i in range(side) for j in range(side)]
segments = []
for i in range(side):
    for j in range(side):
        if i + 1 < side:
            segments.append({"id": f"{node_id(i, j)}-{node_id(i + 1, j)}", "from": node_id(i, j), "to": node_id(i + 1, j)})
        if j + 1 < side:
            segments.append({"id": f"{node_id(i, j)}-{node_id(i, j + 1)}", "from": node_id(i, j), "to": node_id(i, j + 1)})

colours = ["#c9a66b", "#b58ab8", "#d47a7a", "#e0b84f", "#a2b4c6"]
blocks, trees = [], []
for i in range(side - 1):
    for j in range(side - 1):
        x, y = at(i, j)
        cx, cy = x + step / 2, y + step / 2
        blocks.append({"position": [round(cx - 0.35, 3), round(cy + 0.3, 3)], "size": [round(rng.uniform(0.8, 1.1), 2), round(rng.uniform(0.7, 1.0), 2)],
                       "color": rng.choice(colours)})
        trees.append({"position": [round(cx + 0.55, 3), round(cy - 0.55, 3)], "size": round(rng.uniform(0.5, 0.7), 2)})

centre = side // 2
level = {
    "$schema": "../../../docs/level.schema.json",
    "name": f"Generated town {side}x{side}",
    "tutorial": 0,
    "trafficManager": False,
    "camera": {"size": 12, "damping": 0.25},
    "nodes": nodes,
    "segments": segments,
    "taxi": {"startNode": node_id(centre, centre), "seats": 3},
    "destinations": [{"id": "red", "position": [at(centre + 2, centre)[0], at(centre, centre)[1] + step / 2], "color": "#e84a5f", "symbol": "Circle"}],
    "passengers": [{"id": "p1", "position": [at(centre, centre)[0], at(centre, centre)[1] + step / 2], "destination": "red"}],
    "decor": {"blocks": blocks, "trees": trees},
}
json.dump(level, sys.stdout, indent=1)
print()
print(f"{len(nodes)} crossings, {len(segments)} roads, {len(blocks)} houses, {len(trees)} trees", file=sys.stderr)
