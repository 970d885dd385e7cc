#!/usr/bin/env python3
"""Writes Src/Resources/Maps/Map<k>.json from the level designs below.

Each design places crossings on a grid, names the roads between them (straight, bent through a
middle point, or a quarter arc), puts passengers and stops beside roads, and gives the traffic.
The town around the roads (houses, trees, ponds) is laid out from a per-level seed so that no
house or tree touches a road, a passenger or a stop. Run it after changing a design, then run
tools/LevelCheck to prove every level can still be won with three stars.
"""
import json
import math
import os
import random
import sys

GRID = 3.0
PASSENGER_SIDE = 0.45   # from the road's centre line: on the kerb, within the taxi's reach
STOP_SIDE = 0.5
STOP_COLOURS = ["#e84a5f", "#3d8bfd", "#ff9f1c", "#9b5de5", "#2ec4b6", "#f15bb5"]
SYMBOLS = ["Circle", "Square", "Triangle", "Diamond", "Star", "Heart"]
CAR_SPRITES = ["car", "car_van", "car_sport"]
CAR_COLOURS = ["#5c6bc0", "#26a69a", "#8d6e63", "#546e7a"]
ROOFS = ["#d9805f", "#c9a66b", "#a2b4c6", "#e0b84f", "#b58ab8", "#d47a7a"]


def arc_points(a, b, corner, n=6):
    """A quarter of an ellipse from a to b bending around `corner` (the grid point the road turns at)."""
    ax, ay = a
    bx, by = b
    cx, cy = corner
    # the ellipse's centre is the grid point opposite the corner; a and b lie on its two axes
    ox, oy = ax + bx - cx, ay + by - cy
    pts = []
    for i in range(1, n):
        t = math.pi / 2 * i / n
        pts.append([round(ox + (ax - ox) * math.cos(t) + (bx - ox) * math.sin(t), 3),
                    round(oy + (ay - oy) * math.cos(t) + (by - oy) * math.sin(t), 3)])
    return pts


class Level:
    def __init__(self, name, tutorial=0, traffic=False, camera=9.0, seed=1, seats=None, water=0):
        self.name, self.tutorial, self.traffic, self.camera, self.seed = name, tutorial, traffic, camera, seed
        self.seats, self.water = seats, water
        self.nodes, self.roads, self.stops, self.passengers, self.cars = {}, {}, [], [], []
        self.ponds = []
        self.start = None

    def node(self, nid, gx, gy):
        self.nodes[nid] = (gx * GRID, gy * GRID)
        return self

    def grid(self, layout):
        """Nodes from 'id:gx,gy id:gx,gy ...'."""
        for item in layout.split():
            nid, at = item.split(":")
            gx, gy = at.split(",")
            self.node(nid, float(gx), float(gy))
        return self

    def road(self, layout, via=None, arc=None):
        a, b = layout.split("-")
        pts = []
        if via is not None:
            pts = [[via[0] * GRID, via[1] * GRID]]
        if arc is not None:
            pts = arc_points(self.nodes[a], self.nodes[b], (arc[0] * GRID, arc[1] * GRID))
        self.roads[layout] = (a, b, pts)
        return self

    def roads_(self, layout):
        for s in layout.split():
            self.road(s)
        return self

    def polyline(self, rid):
        a, b, pts = self.roads[rid]
        return [list(self.nodes[a])] + [list(p) for p in pts] + [list(self.nodes[b])]

    def beside(self, rid, t, side, off):
        """The point at fraction t of road rid's length, `off` to its left (side +1) or right (-1)."""
        pl = self.polyline(rid)
        lens = [math.dist(p, q) for p, q in zip(pl, pl[1:])]
        s = t * sum(lens)
        for (p, q), L in zip(zip(pl, pl[1:]), lens):
            if s <= L or (p, q) == (pl[-2], pl[-1]):
                u = min(max(s / L, 0), 1) if L > 0 else 0
                x, y = p[0] + (q[0] - p[0]) * u, p[1] + (q[1] - p[1]) * u
                dx, dy = (q[0] - p[0]) / L, (q[1] - p[1]) / L
                return [round(x - dy * off * side, 3), round(y + dx * off * side, 3)]
            s -= L
        raise ValueError(rid)

    def stop(self, sid, rid, t=0.5, side=1):
        self.stops.append((sid, self.beside(rid, t, side, STOP_SIDE)))
        return self

    def fare(self, pid, rid, t, side, stop):
        self.passengers.append((pid, self.beside(rid, t, side, PASSENGER_SIDE), stop))
        return self

    def car(self, cid, route, mode="Nodes", loop=True, start=None):
        self.cars.append((cid, route.split(), mode, loop, start))
        return self

    def pond(self, x, y, w, h):
        """Water placed by hand (world units), before the town is laid out around it."""
        self.ponds.append((x, y, w, h))
        return self

    def taxi(self, nid):
        self.start = nid
        return self

    # ---- the town around the roads ----

    def _road_samples(self):
        pts = []
        for rid in self.roads:
            pl = self.polyline(rid)
            for p, q in zip(pl, pl[1:]):
                n = max(1, int(math.dist(p, q) / 0.25))
                pts += [(p[0] + (q[0] - p[0]) * i / n, p[1] + (q[1] - p[1]) * i / n) for i in range(n + 1)]
        return pts

    def decor(self):
        rnd = random.Random(self.seed)
        xs = [p[0] for p in self.nodes.values()]
        ys = [p[1] for p in self.nodes.values()]
        x0, x1 = min(xs) - 2.6, max(xs) + 2.6
        y0, y1 = min(ys) - 2.6, max(ys) + 2.6
        road = self._road_samples()
        keep_clear = [tuple(p) for _, p, _ in self.passengers] + [tuple(p) for _, p in self.stops]
        placed = []  # (x, y, half-w, half-h)

        def rect_dist(px, py, x, y, hw, hh):
            dx = max(abs(px - x) - hw, 0)
            dy = max(abs(py - y) - hh, 0)
            return math.hypot(dx, dy)

        def free(x, y, hw, hh, road_gap):
            if any(rect_dist(px, py, x, y, hw, hh) < road_gap for px, py in road):
                return False
            if any(rect_dist(px, py, x, y, hw, hh) < 0.9 for px, py in keep_clear):
                return False
            return all(abs(x - ox) > hw + ow + 0.25 or abs(y - oy) > hh + oh + 0.25 for ox, oy, ow, oh in placed)

        blocks, trees, ponds = [], [], []
        for x, y, w, h in self.ponds:
            placed.append((x, y, w / 2, h / 2))
            ponds.append({"position": [x, y], "size": [w, h]})
        for _ in range(self.water):
            for _ in range(300):
                w, h = rnd.uniform(2.0, 2.8), rnd.uniform(1.0, 1.4)
                x, y = rnd.uniform(x0, x1), rnd.uniform(y0, y1)
                if free(x, y, w / 2, h / 2, 0.95):
                    placed.append((x, y, w / 2, h / 2))
                    ponds.append({"position": [round(x, 2), round(y, 2)], "size": [round(w, 2), round(h, 2)]})
                    break
        for _ in range(900):
            if len(blocks) >= 14:
                break
            w, h = rnd.choice([1.4, 1.6, 1.8, 2.0, 2.2]), rnd.choice([1.4, 1.6, 1.8, 2.0])
            x, y = round(rnd.uniform(x0, x1) * 4) / 4, round(rnd.uniform(y0, y1) * 4) / 4
            if free(x, y, w / 2, h / 2, 0.95):
                placed.append((x, y, w / 2, h / 2))
                blocks.append({"position": [x, y], "size": [w, h], "color": rnd.choice(ROOFS)})
        for _ in range(900):
            if len(trees) >= 16:
                break
            s = rnd.choice([0.7, 0.8, 0.9, 1.0])
            x, y = round(rnd.uniform(x0, x1), 2), round(rnd.uniform(y0, y1), 2)
            if free(x, y, s / 2, s / 2, 0.8):
                placed.append((x, y, s / 2, s / 2))
                trees.append({"position": [x, y], "size": s})
        return {"blocks": blocks, "trees": trees, "water": ponds}

    def to_json(self):
        out = {
            "$schema": "../../../docs/level.schema.json",
            "name": self.name,
            "tutorial": self.tutorial,
            "trafficManager": self.traffic,
            "camera": {"size": self.camera, "damping": 0.25},
            "nodes": [{"id": k, "position": [v[0], v[1]]} for k, v in self.nodes.items()],
            "segments": [],
            "taxi": {"startNode": self.start},
            "destinations": [],
            "passengers": [],
        }
        if self.seats is not None:
            out["taxi"]["seats"] = self.seats
        for rid, (a, b, pts) in self.roads.items():
            seg = {"id": rid, "from": a, "to": b}
            if pts:
                seg["controlPoints"] = pts
            out["segments"].append(seg)
        for i, (sid, p) in enumerate(self.stops):
            out["destinations"].append({"id": sid, "position": p, "color": STOP_COLOURS[i % 6], "symbol": SYMBOLS[i % 6]})
        for pid, p, sid in self.passengers:
            out["passengers"].append({"id": pid, "position": p, "destination": sid})
        if self.cars:
            out["cars"] = []
            for i, (cid, route, mode, loop, start) in enumerate(self.cars):
                car = {"id": cid, "routeMode": mode, "route": route, "loop": loop,
                       "color": CAR_COLOURS[i % len(CAR_COLOURS)], "sprite": CAR_SPRITES[i % 3]}
                if start:
                    car["startNode"] = start
                out["cars"].append(car)
        out["decor"] = self.decor()
        return out


def levels():
    L = []

    # 1 — steering and passengers: one street up, a side street to the stop
    L.append(Level("First fare", tutorial=1, camera=8.5, seed=11)
             .grid("s:0,-2 c:0,0 n:0,2 e:1,0").roads_("s-c c-n c-e")
             .stop("red", "c-e", 0.7, 1).fare("p1", "s-c", 0.55, 1, "red").taxi("s"))

    # 2 — the first traffic: one car circles the block; a crash teaches itself
    L.append(Level("Round the block", tutorial=2, traffic=True, camera=9, seed=13)
             .grid("a:-1,-1 b:1,-1 c:1,1 d:-1,1 m:0,-1").roads_("a-m m-b b-c c-d d-a")
             .stop("red", "c-d", 0.5, -1).stop("blue", "b-c", 0.5, 1)
             .fare("p1", "d-a", 0.5, 1, "red").fare("p2", "a-m", 0.5, -1, "blue")
             .fare("p3", "c-d", 0.2, 1, "blue").fare("p4", "m-b", 0.5, 1, "red")
             .car("van", "c d a m b").taxi("m"))

    # 3 — two fares, two stops, a crossing
    L.append(Level("Crossroads", camera=9, seed=12)
             .grid("s:0,-2 c:0,0 n:0,2 w:-1,0 e:1,0").roads_("s-c c-n w-c c-e")
             .stop("red", "c-n", 0.8, -1).stop("blue", "w-c", 0.3, -1)
             .fare("p1", "c-e", 0.6, 1, "red").fare("p2", "s-c", 0.5, -1, "blue").taxi("s"))

    # 4 — three fares on a ladder, one stop shared
    L.append(Level("Ladder", camera=10, seed=14)
             .grid("a:-1,-2 b:1,-2 c:-1,0 d:1,0 e:-1,2 f:1,2").roads_("a-b a-c b-d c-d c-e d-f e-f")
             .stop("red", "e-f", 0.5, 1).stop("blue", "a-b", 0.5, -1)
             .fare("p1", "c-d", 0.5, 1, "red").fare("p2", "b-d", 0.5, -1, "red").fare("p3", "e-f", 0.25, -1, "blue")
             .taxi("a"))

    # 5 — seats run out: two seats, three riders waiting in a row
    L.append(Level("Two seats", camera=10, seed=15, seats=2)
             .grid("s:0,-2 c:0,0 n:0,2 w:-1,0 e:1,0 ne:1,2").roads_("s-c c-n w-c c-e e-ne n-ne")
             .stop("red", "w-c", 0.3, 1).stop("blue", "n-ne", 0.5, 1)
             .fare("p1", "s-c", 0.3, 1, "red").fare("p2", "s-c", 0.7, -1, "blue").fare("p3", "c-e", 0.5, -1, "blue")
             .taxi("s"))

    # 6 — curves: a winding lane round a pond
    L.append(Level("Pond lane", camera=10, seed=16, water=1)
             .grid("a:-1,-2 b:1,-1 c:-1,0 d:1,1 e:-1,2")
             .road("a-b", arc=(1, -2)).road("b-c", arc=(1, 0)).road("c-d", arc=(-1, 1)).road("d-e", arc=(1, 2)).road("a-c")
             .stop("red", "d-e", 0.6, 1).stop("blue", "a-c", 0.5, -1)
             .fare("p1", "b-c", 0.5, 1, "red").fare("p2", "c-d", 0.5, 1, "blue").fare("p3", "a-b", 0.5, 1, "red")
             .taxi("a"))

    # 7 — traffic across the middle: a car shuttles over the crossing the taxi needs
    L.append(Level("Busy crossing", traffic=True, camera=10, seed=17)
             .grid("s:0,-2 c:0,0 n:0,2 w:-1,0 e:1,0 nw:-1,2 se:1,-2").roads_("s-c c-n w-c c-e w-nw nw-n e-se se-s")
             .stop("red", "c-n", 0.6, 1).stop("blue", "w-nw", 0.5, -1)
             .fare("p1", "s-c", 0.5, 1, "red").fare("p2", "c-e", 0.5, -1, "blue").fare("p3", "e-se", 0.5, 1, "red")
             .fare("p4", "nw-n", 0.5, 1, "blue")
             .car("van", "w c n nw").taxi("s"))

    # 8 — a long loop with a shortcut; a car runs the loop by its roads
    L.append(Level("Ring road", traffic=True, camera=10.5, seed=18)
             .grid("a:-1,-2 b:1,-2 c:1,0 d:1,2 e:-1,2 f:-1,0")
             .road("a-b").road("b-c").road("c-d").road("d-e").road("e-f").road("f-a").road("f-c")
             .stop("red", "d-e", 0.5, -1).stop("blue", "a-b", 0.5, 1).stop("orange", "f-c", 0.3, 1)
             .fare("p1", "b-c", 0.5, 1, "red").fare("p2", "e-f", 0.5, 1, "blue").fare("p3", "c-d", 0.5, -1, "orange")
             .fare("p4", "f-a", 0.5, -1, "red").fare("p5", "f-c", 0.7, -1, "blue")
             .car("sport", "a-b b-c c-d d-e e-f f-a", mode="Segments").car("van", "d e f c").taxi("f"))

    # 9 — one stop for everyone, at the far end of the town
    L.append(Level("Station", camera=10.5, seed=19)
             .grid("a:-1,-2 b:0,-2 c:1,-2 d:-1,0 e:0,0 f:1,0 g:0,2").roads_("a-b b-c a-d b-e c-f d-e e-f e-g")
             .stop("red", "e-g", 0.8, 1)
             .fare("p1", "a-d", 0.5, 1, "red").fare("p2", "c-f", 0.5, -1, "red").fare("p3", "d-e", 0.5, 1, "red")
             .fare("p4", "b-c", 0.5, -1, "red").taxi("b"))

    # 10 — wait for it: a car shuttles on the only bridge; cross behind it
    L.append(Level("The bridge", traffic=True, camera=10.5, seed=20)
             .pond(-2.3, 0.0, 2.6, 3.2).pond(2.3, 0.0, 2.6, 3.2)
             .grid("a:-1,-2 b:1,-2 c:0,-1 d:0,1 e:-1,2 f:1,2").roads_("a-c b-c c-d d-e d-f")
             .stop("red", "d-e", 0.6, 1).stop("blue", "b-c", 0.6, -1)
             .fare("p1", "a-c", 0.5, -1, "red").fare("p2", "d-f", 0.5, 1, "blue").fare("p3", "b-c", 0.3, 1, "red")
             .fare("p4", "d-e", 0.3, -1, "blue")
             .car("van", "c d f d").taxi("a"))

    # 11 — two cars, both modes, crossing the town in opposite senses
    L.append(Level("Rush hour", traffic=True, camera=11, seed=21)
             .grid("a:-1,-2 b:0,-2 c:1,-2 d:-1,0 e:0,0 f:1,0 g:-1,2 h:0,2 i:1,2")
             .roads_("a-b b-c d-e e-f g-h h-i a-d d-g b-e e-h c-f f-i")
             .stop("red", "g-h", 0.5, 1).stop("blue", "c-f", 0.5, -1).stop("orange", "d-e", 0.5, -1)
             .fare("p1", "a-b", 0.5, -1, "red").fare("p2", "h-i", 0.5, 1, "blue").fare("p3", "e-f", 0.5, 1, "orange")
             .fare("p4", "b-e", 0.5, 1, "red").fare("p5", "d-g", 0.5, -1, "blue")
             .car("van", "e f i h g d", mode="Nodes")
             .car("sport", "b-e e-h e-h b-e", mode="Segments", start="b").taxi("a"))

    # 12 — seats and a shared stop: three riders for one stop, two seats
    L.append(Level("Carpool", camera=10.5, seed=22, seats=2)
             .grid("a:-1,-2 b:1,-2 c:0,0 d:-1,2 e:1,2").roads_("a-c b-c c-d c-e a-b d-e")
             .stop("red", "d-e", 0.5, 1).stop("blue", "a-b", 0.5, -1)
             .fare("p1", "a-c", 0.5, 1, "red").fare("p2", "b-c", 0.5, -1, "red").fare("p3", "c-e", 0.5, 1, "red")
             .fare("p4", "c-d", 0.5, -1, "blue").taxi("a"))

    # 13 — long roads: a hairpin up the hill
    L.append(Level("Hairpin", camera=11, seed=23)
             .grid("a:0,-3 b:1,-1 c:-1,-1 d:-1,1 e:1,1 f:0,3")
             .road("a-b", arc=(1, -3)).road("b-c", via=(0, -0.4)).road("c-d").road("d-e", via=(0, 1.6)).road("e-f", arc=(1, 3))
             .road("a-c", arc=(-1, -3)).road("d-f", arc=(-1, 3))
             .stop("red", "e-f", 0.5, -1).stop("blue", "a-c", 0.5, 1).stop("orange", "c-d", 0.5, 1)
             .fare("p1", "a-b", 0.5, 1, "orange").fare("p2", "b-c", 0.5, 1, "red").fare("p3", "d-e", 0.5, -1, "blue")
             .fare("p4", "d-f", 0.5, 1, "red").taxi("a"))

    # 14 — the roundabout: a car circles it, the taxi cuts across
    L.append(Level("Roundabout", traffic=True, camera=11, seed=24)
             .grid("n:0,1 e:1,0 s:0,-1 w:-1,0 nn:0,2.5 ee:1.7,0 ss:0,-2.5 ww:-1.7,0")
             .road("n-e", arc=(1, 1)).road("e-s", arc=(1, -1)).road("s-w", arc=(-1, -1)).road("w-n", arc=(-1, 1))
             .roads_("n-nn e-ee s-ss w-ww")
             .stop("red", "n-nn", 0.7, 1).stop("blue", "e-ee", 0.7, -1).stop("orange", "w-ww", 0.7, 1)
             .fare("p1", "s-ss", 0.5, 1, "red").fare("p2", "n-e", 0.5, 1, "orange").fare("p3", "w-ww", 0.3, -1, "blue")
             .fare("p4", "e-s", 0.5, 1, "red").fare("p5", "s-ss", 0.65, -1, "orange")
             .car("van", "n w s e").taxi("ss"))

    # 15 — two shuttles: wait at the side streets for the gap
    L.append(Level("Two shuttles", traffic=True, camera=11, seed=25)
             .grid("a:-1,-2 b:0,-2 c:1,-2 d:-1,0 e:0,0 f:1,0 g:-1,2 h:0,2 i:1,2")
             .roads_("a-b b-c d-e e-f g-h h-i b-e e-h a-d f-i")
             .stop("red", "g-h", 0.5, 1).stop("blue", "b-c", 0.5, -1).stop("orange", "f-i", 0.5, 1)
             .fare("p1", "a-d", 0.5, 1, "red").fare("p2", "e-h", 0.5, 1, "blue").fare("p3", "d-e", 0.5, 1, "orange")
             .fare("p4", "h-i", 0.5, -1, "blue").fare("p5", "a-b", 0.5, 1, "red")
             .car("van", "d e b e").car("sport", "h i f i").taxi("a"))

    # 16 — a figure of eight with a car on each ring
    L.append(Level("Figure eight", traffic=True, camera=11.5, seed=26)
             .grid("a:-1,-3 b:1,-3 c:0,-1.5 d:-1,0 e:1,0 f:0,1.5 g:-1,3 h:1,3")
             .road("a-b").road("b-c").road("c-a").road("c-d", arc=(-1, -1.5)).road("c-e", arc=(1, -1.5))
             .road("d-f", arc=(-1, 1.5)).road("e-f", arc=(1, 1.5)).road("f-g").road("f-h").road("g-h")
             .stop("red", "g-h", 0.5, 1).stop("blue", "a-b", 0.5, -1).stop("orange", "c-e", 0.5, 1)
             .fare("p1", "c-d", 0.5, 1, "red").fare("p2", "e-f", 0.5, 1, "blue").fare("p3", "f-g", 0.5, 1, "orange")
             .fare("p4", "b-c", 0.5, 1, "red").fare("p5", "f-h", 0.5, -1, "blue")
             .car("van", "b c a").car("sport", "f g h").taxi("a"))

    # 17 — long boulevard with a parked delivery van at its end
    L.append(Level("Boulevard", traffic=True, camera=11.5, seed=27)
             .grid("a:0,-3 b:0,-1 c:0,1 d:0,3 w:-1,-1 e:1,1 x:-1,3 y:1,-3").roads_("a-b b-c c-d b-w c-e d-x a-y w-x e-y")
             .stop("red", "d-x", 0.5, 1).stop("blue", "a-y", 0.5, -1).stop("orange", "c-e", 0.5, 1)
             .fare("p1", "b-c", 0.5, 1, "red").fare("p2", "w-x", 0.5, 1, "blue").fare("p3", "e-y", 0.5, 1, "orange")
             .fare("p4", "c-d", 0.5, -1, "blue").fare("p5", "a-b", 0.5, 1, "red")
             .car("van", "d c b a", loop=False).car("sport", "y e c b w x d c e", start="y").taxi("a"))

    # 18 — market square: four stops, four seats, a car round the square
    L.append(Level("Market square", traffic=True, camera=11.5, seed=28)
             .grid("a:-1,-1 b:1,-1 c:1,1 d:-1,1 n:0,2.5 s:0,-2.5 e:2.2,0 w:-2.2,0")
             .roads_("a-b b-c c-d d-a d-n n-c a-s s-b b-e e-c a-w w-d")
             .stop("red", "d-n", 0.5, 1).stop("blue", "s-b", 0.5, -1).stop("orange", "b-e", 0.5, -1).stop("purple", "w-d", 0.5, 1)
             .fare("p1", "a-b", 0.5, 1, "red").fare("p2", "c-d", 0.5, 1, "blue").fare("p3", "b-c", 0.5, 1, "purple")
             .fare("p4", "d-a", 0.5, 1, "orange").fare("p5", "n-c", 0.5, 1, "purple").fare("p6", "a-s", 0.5, 1, "red")
             .car("van", "a b c d").car("sport", "n c e b s a w d", start="n").taxi("s"))

    # 19 — the long way round: the short road is the cars' road
    L.append(Level("Long way round", traffic=True, camera=12, seed=29, water=1)
             .grid("a:-1,-3 b:1,-3 c:1,-1 d:1,1 e:1,3 f:-1,3 g:-1,1 h:-1,-1")
             .roads_("a-b b-c c-d d-e e-f f-g g-h h-a h-c g-d")
             .stop("red", "e-f", 0.5, -1).stop("blue", "a-b", 0.5, 1).stop("orange", "g-d", 0.5, 1)
             .fare("p1", "h-c", 0.5, 1, "red").fare("p2", "d-e", 0.5, 1, "blue").fare("p3", "f-g", 0.5, 1, "orange")
             .fare("p4", "b-c", 0.5, 1, "red").fare("p5", "g-h", 0.5, 1, "blue")
             .car("van", "h c d g").car("sport", "d g h c")
             .car("taxi2", "a-b b-c c-d d-e e-f f-g g-h h-a", mode="Segments").taxi("a"))

    # 20 — the whole town: three cars, three stops, six fares, three seats
    L.append(Level("Downtown", traffic=True, camera=12, seed=30, seats=3)
             .grid("a:-1,-3 b:0,-3 c:1,-3 d:-1,-1 e:0,-1 f:1,-1 g:-1,1 h:0,1 i:1,1 j:-1,3 k:0,3 l:1,3")
             .roads_("a-b b-c d-e e-f g-h h-i j-k k-l a-d d-g g-j b-e e-h h-k c-f f-i i-l")
             .stop("red", "j-k", 0.5, 1).stop("blue", "c-f", 0.5, -1).stop("orange", "d-e", 0.5, -1)
             .fare("p1", "a-b", 0.5, 1, "red").fare("p2", "h-i", 0.5, 1, "blue").fare("p3", "e-f", 0.5, 1, "orange")
             .fare("p4", "g-j", 0.5, -1, "blue").fare("p5", "i-l", 0.5, 1, "orange").fare("p6", "b-e", 0.5, 1, "red")
             .car("van", "e f i h g d").car("sport", "b-e e-h h-k h-k e-h b-e", mode="Segments", start="b")
             .car("bus", "f c f i l i").taxi("a"))
    return L


def write_count(root, written):
    """Raises the map count to cover the maps just written; never lowers it, so the levels made
    by hand after the designed ones stay counted. Everything else in the record is kept."""
    path = os.path.join(root, "MapCount.json")
    record = {"numberMaps": 0, "ignoreFirstMapRandom": 3}
    if os.path.exists(path):
        with open(path) as f:
            record = json.load(f)
    if not written or record.get("numberMaps", 0) >= max(written) + 1:
        return record.get("numberMaps", 0)
    record["numberMaps"] = max(written) + 1
    with open(path, "w") as f:
        f.write(json.dumps(record) + "\n")
    return record["numberMaps"]


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "Src", "Resources", "Maps")
    lv = levels()
    only = {int(a) - 1 for a in sys.argv[1:]}
    written = []
    # only the designs below are written: any other map in the folder is left as it is
    for k, level in enumerate(lv):
        if only and k not in only:
            continue
        with open(os.path.join(root, f"Map{k}.json"), "w") as f:
            json.dump(level.to_json(), f, indent=1)
            f.write("\n")
        written.append(k)
    count = write_count(root, written)
    print(f"{len(written)} levels written; the map count is {count}")


if __name__ == "__main__":
    main()
