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


def arch_points(a, b, height, n=12):
    """Half an ellipse from a to b, rising `height` at its middle to the left of the way from a to
    b: a road smooth enough for its dashes to lie on it, where one corner would bend it too sharply."""
    ax, ay = a
    bx, by = b
    ox, oy = (ax + bx) / 2, (ay + by) / 2
    ux, uy = (ax - ox), (ay - oy)
    half = math.hypot(ux, uy)
    nx, ny = uy / half * height, -ux / half * height
    pts = []
    for i in range(1, n):
        t = math.pi * i / n
        pts.append([round(ox + ux * math.cos(t) + nx * math.sin(t), 3),
                    round(oy + uy * math.cos(t) + ny * math.sin(t), 3)])
    return pts


ROLES = ("intro", "develop", "twist", "breather", "test")


class Level:
    def __init__(self, name, chapter, role, idea, also=(), tutorial=0, traffic=False, camera=9.0, seed=1, seats=None, water=0):
        """chapter, role and idea are the level's design tags, which the level checker holds it to."""
        assert role in ROLES, role
        self.name, self.tutorial, self.traffic, self.camera, self.seed = name, tutorial, traffic, camera, seed
        self.chapter, self.role, self.idea, self.also = chapter, role, idea, list(also)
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

    def road(self, layout, via=None, arc=None, arch=None):
        a, b = layout.split("-")
        pts = []
        if via is not None:
            pts = [[via[0] * GRID, via[1] * GRID]]
        if arc is not None:
            pts = arc_points(self.nodes[a], self.nodes[b], (arc[0] * GRID, arc[1] * GRID))
        if arch is not None:
            pts = arch_points(self.nodes[a], self.nodes[b], arch * GRID)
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
            "design": {"chapter": self.chapter, "role": self.role, "idea": self.idea},
            "tutorial": self.tutorial,
            "trafficManager": self.traffic,
            "camera": {"size": self.camera, "damping": 0.25},
            "nodes": [{"id": k, "position": [v[0], v[1]]} for k, v in self.nodes.items()],
            "segments": [],
            "taxi": {"startNode": self.start},
            "destinations": [],
            "passengers": [],
        }
        if self.also:
            out["design"]["also"] = self.also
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

    # ---- chapter 1: fares. Driving, picking up, the stops, the seats; the car of level 2 ----

    # 1 — steering and passengers: one street up, a side street to the stop
    L.append(Level("First fare", 1, "intro", "fare", tutorial=1, camera=8.5, seed=11)
             .grid("s:0,-2 c:0,0 n:0,2 e:1,0").roads_("s-c c-n c-e")
             .stop("red", "c-e", 0.7, 1).fare("p1", "s-c", 0.55, 1, "red").taxi("s"))

    # 2 — the first traffic: one car circles the block; a crash teaches itself
    L.append(Level("Round the block", 1, "develop", "crash", tutorial=2, traffic=True, camera=9, seed=13)
             .grid("a:-1,-1 b:1,-1 c:1,1 d:-1,1 m:0,-1").roads_("a-m m-b b-c c-d d-a")
             .stop("red", "c-d", 0.5, -1).stop("blue", "b-c", 0.5, 1)
             .fare("p1", "d-a", 0.5, 1, "red").fare("p2", "a-m", 0.5, -1, "blue")
             .fare("p3", "c-d", 0.2, 1, "blue").fare("p4", "m-b", 0.5, 1, "red")
             .car("van", "c d a m b").taxi("m"))

    # 3 — two fares, two stops up a fork: which stop first
    L.append(Level("The fork", 1, "develop", "stops", camera=9, seed=12)
             .grid("s:0,-2 m:0,-0.6 l:-1,0.6 r:1,0.6").roads_("s-m m-l m-r").road("l-r", arch=1.3)
             .stop("red", "m-l", 0.5, 1).stop("blue", "l-r", 0.5, 1)
             .fare("p1", "s-m", 0.6, 1, "red").fare("p2", "m-r", 0.6, -1, "blue").taxi("s"))

    # 4 — two seats for three riders bound for the top, and the car of level 2 on the outer ring
    L.append(Level("Two seats", 1, "twist", "seats", also=["crash"], traffic=True, camera=10, seed=14, seats=2)
             .grid("a:-1,-2 b:1,-2 c:-1,0 d:1,0 e:-1,2 f:1,2").roads_("a-b a-c b-d c-d c-e d-f e-f")
             .stop("red", "e-f", 0.5, 1).stop("blue", "a-b", 0.5, -1)
             .fare("p1", "c-d", 0.3, 1, "red").fare("p2", "c-d", 0.5, -1, "red").fare("p3", "c-d", 0.7, 1, "red")
             .fare("p4", "a-b", 0.3, 1, "blue").fare("p5", "b-d", 0.5, -1, "blue").fare("p6", "d-f", 0.5, 1, "blue")
             .car("van", "b d f e c a").taxi("c"))

    # 5 — breather: everyone to the one stop at the end of the lane; the van parks its way in and
    # out of its yard by the first crossing, so the taxi lets it by once
    L.append(Level("Station", 1, "breather", "station", also=["crash"], traffic=True, camera=10.5, seed=15)
             .grid("s:0,-2.8 c:0,-1.3 w:-1,-1.3 d:0,0.2 h:0,1.5 e:0,2.8 x:1,-1.3 y:1,0.2").roads_("s-c c-w c-d d-h h-e c-x x-y y-d")
             .stop("red", "h-e", 0.75, 1)
             .fare("p1", "c-d", 0.4, 1, "red").fare("p2", "c-x", 0.6, -1, "red").fare("p3", "x-y", 0.5, 1, "red")
             .fare("p4", "y-d", 0.5, -1, "red").fare("p5", "d-h", 0.5, 1, "red")
             .car("van", "w c").taxi("s"))

    # 6 — test: fares down the yards off a ring the van drives round: go in when it will not be
    # at the corner as you come out
    L.append(Level("Yards", 1, "test", "yards", also=["crash"], traffic=True, camera=10, seed=16)
             .grid("a:-1,-1.2 b:1,-1.2 c:1,1.2 d:-1,1.2 ya:-1,-2.7 yc:1,2.7").roads_("a-b b-c c-d d-a a-ya c-yc")
             .stop("red", "d-a", 0.5, 1).stop("blue", "b-c", 0.5, 1)
             .fare("p1", "a-ya", 0.5, 1, "blue").fare("p2", "c-yc", 0.5, 1, "red")
             .fare("p3", "c-d", 0.3, 1, "red").fare("p4", "c-d", 0.6, -1, "blue")
             .car("van", "b a d c").taxi("d"))

    # ---- chapter 2: one car. Reading its marker, waiting for it, its dead ends ----

    # 7 — wait for it: the main street crosses the van's loop; with riders aboard, let it by
    L.append(Level("Level crossing", 2, "intro", "wait", traffic=True, camera=10.5, seed=20)
             .grid("s:0,-2.6 f:0,-1.3 x:0,0 t:0,1.3 u:0,2.6 e:1.2,0.8 g:1.2,-0.8")
             .roads_("s-f f-x x-t t-u x-e e-g g-x")
             .stop("red", "t-u", 0.7, 1).stop("blue", "e-g", 0.5, 1)
             .fare("p1", "s-f", 0.6, 1, "red").fare("p2", "f-x", 0.5, -1, "red").fare("p3", "x-t", 0.5, 1, "red")
             .fare("p4", "x-e", 0.5, 1, "blue").fare("p5", "g-x", 0.5, -1, "blue")
             .car("van", "e g x").taxi("s"))

    # 8 — the roundabout: a car circles it, the taxi cuts across on the spokes
    L.append(Level("Roundabout", 2, "develop", "roundabout", traffic=True, camera=11, seed=24)
             .grid("n:0,1 e:1,0 s:0,-1 w:-1,0 nn:0,2.5 ee:1.7,0 ss:0,-2.5 ww:-1.7,0")
             .road("n-e", arc=(1, 1)).road("e-s", arc=(1, -1)).road("s-w", arc=(-1, -1)).road("w-n", arc=(-1, 1))
             .roads_("n-nn e-ee s-ss w-ww")
             .stop("red", "n-nn", 0.7, 1).stop("blue", "e-ee", 0.7, -1).stop("orange", "w-ww", 0.7, 1)
             .fare("p1", "s-ss", 0.5, 1, "red").fare("p2", "n-e", 0.5, 1, "orange").fare("p3", "w-ww", 0.3, -1, "blue")
             .fare("p4", "e-s", 0.5, 1, "red").fare("p5", "s-ss", 0.65, -1, "orange")
             .car("van", "w n e s").taxi("nn"))

    # 9 — the lane: the van turns into the lane at the top of the triangle and out again; a taxi
    # down there when it comes in is caught
    L.append(Level("The lane", 2, "develop", "lane", traffic=True, camera=10.5, seed=21)
             .grid("a:-1,-1.8 b:1,-1.8 c:0,0.4 z:0,2.4")
             .roads_("a-b b-c c-a c-z")
             .stop("red", "c-a", 0.5, 1).stop("blue", "a-b", 0.5, -1)
             .fare("p1", "c-z", 0.6, 1, "red").fare("p2", "c-z", 0.35, -1, "blue").fare("p3", "b-c", 0.5, 1, "red")
             .fare("p4", "a-b", 0.2, 1, "red")
             .car("van", "z c a b c").taxi("b"))

    # 10 — two trips: two seats, and the riders wait down the spur the van turns into
    L.append(Level("Two trips", 2, "twist", "trips", also=["seats", "lane"], traffic=True, camera=11, seed=22, seats=2)
             .grid("a:-1,-2.2 b:1,-2.2 c:1.5,0 d:1,2.2 e:-1,2.2 f:-1.5,0 m:0,0")
             .roads_("a-b b-c c-d d-e e-f f-a f-m")
             .stop("red", "b-c", 0.5, 1).stop("blue", "d-e", 0.5, 1)
             .fare("p1", "f-m", 0.45, 1, "red").fare("p2", "f-m", 0.6, -1, "blue").fare("p3", "f-m", 0.75, 1, "red")
             .fare("p4", "e-f", 0.5, -1, "blue").fare("p5", "a-b", 0.5, 1, "blue")
             .car("van", "f m f e d c b a").taxi("b"))

    # 11 — breather: a figure of eight, the van on its upper ring; a short drive to the stop by the spur
    L.append(Level("Figure eight", 2, "breather", "eight", traffic=True, camera=11.5, seed=23)
             .grid("a:-1,-3 b:1,-3 c:0,-1.5 d:-1,0 e:1,0 f:0,1.5 g:-1,3 h:1,3 x:1.7,-1.5")
             .road("a-b").road("b-c").road("c-a").road("c-d", arc=(-1, -1.5)).road("c-e", arc=(1, -1.5))
             .road("d-f", arc=(-1, 1.5)).road("e-f", arc=(1, 1.5)).road("f-g").road("f-h").road("g-h").road("c-x")
             .stop("red", "g-h", 0.5, 1).stop("blue", "a-b", 0.5, -1)
             .fare("p1", "c-x", 0.6, 1, "red").fare("p2", "e-f", 0.5, 1, "blue").fare("p3", "d-f", 0.5, -1, "red")
             .fare("p4", "b-c", 0.5, 1, "blue").fare("p5", "d-f", 0.8, 1, "red").fare("p6", "e-f", 0.2, -1, "blue")
             .car("van", "e c d f").taxi("a"))

    # 12 — test: the van runs the loop and turns up the cul-de-sac, where most of the fares are: the
    # loop's two are not enough, so the taxi must go in behind the van and be out before it is back
    L.append(Level("Cul-de-sac", 2, "test", "cul-de-sac", traffic=True, camera=11, seed=26)
             .grid("a:-1,-2.2 b:1,-2.2 c:0,0 z:0,2.5 w:-1,-0.2")
             .roads_("a-b b-c c-w w-a c-z")
             .stop("red", "w-a", 0.5, 1).stop("blue", "a-b", 0.5, -1)
             .fare("p1", "c-z", 0.8, 1, "red").fare("p2", "c-z", 0.6, -1, "blue").fare("p3", "b-c", 0.5, 1, "red")
             .fare("p4", "c-z", 0.4, 1, "blue").fare("p5", "c-w", 0.5, 1, "blue")
             .car("van", "c z c w a b").taxi("b"))

    # ---- chapter 3: two cars. Each car on its own is plain; together they close ways ----

    # 13 — two crossings: the avenue crosses two vans' loops, one each side; let each by in turn
    L.append(Level("Two crossings", 3, "intro", "two-cars", traffic=True, camera=11.5, seed=31)
             .grid("a0:0,-3.2 a1:0,-1.6 a2:0,0 a3:0,1.6 a4:0,3.2 r1:1.2,-0.9 r2:1.2,-2.3 l1:-1.2,2.3 l2:-1.2,0.9")
             .roads_("a0-a1 a1-a2 a2-a3 a3-a4 a1-r1 r1-r2 r2-a1 a3-l1 l1-l2 l2-a3")
             .stop("red", "a3-a4", 0.7, 1).stop("blue", "r1-r2", 0.5, -1)
             .fare("p1", "a0-a1", 0.6, 1, "red").fare("p2", "a1-a2", 0.5, -1, "red").fare("p3", "a2-a3", 0.5, 1, "red")
             .fare("p4", "l1-l2", 0.5, 1, "blue").fare("p5", "a1-r1", 0.5, 1, "blue")
             .car("van", "r1 r2 a1").car("sport", "a3 l1 l2").taxi("a0"))

    # 14 — two bridges: one van loops both bridges, the other shuttles the right one and its bank;
    # one bridge is free each time, but which?
    L.append(Level("Two bridges", 3, "develop", "bridges", traffic=True, camera=11, seed=33)
             .pond(-2.4, 0, 2.2, 1.4).pond(0, 0, 1.6, 1.4).pond(2.4, 0, 2.2, 1.4)
             .grid("a:0,-2.6 p:-1.1,-1 q:1.1,-1 r:-0.6,1.1 s:0.6,1.1 c:0,2.7")
             .roads_("a-p a-q p-q r-s r-c s-c p-r q-s")
             .stop("red", "r-c", 0.5, 1).stop("blue", "s-c", 0.5, -1)
             .fare("p1", "a-p", 0.5, 1, "red").fare("p2", "a-q", 0.5, -1, "blue").fare("p3", "p-q", 0.5, -1, "red")
             .fare("p4", "r-s", 0.5, 1, "blue").fare("p5", "p-q", 0.2, 1, "blue")
             .car("van", "q-s p-q p-r r-s", mode="Segments", start="s").car("sport", "c s q s").taxi("a"))

    # 15 — the pincer: a van comes up the middle street from each end; the side streets are where to
    # be when both are in it
    L.append(Level("Pincer", 3, "develop", "pincer", traffic=True, camera=11.5, seed=34)
             .grid("k0:0,-1.8 k1:0,-0.6 k2:0,0.6 k3:0,1.8 b1:-1,-3 b2:1,-3 t1:-1,3 t2:1,3 w:-1.2,-0.6 e:1.2,0.6")
             .roads_("k0-k1 k1-k2 k2-k3 k0-b1 b1-b2 b2-k0 k3-t1 t1-t2 t2-k3 k1-w k2-e")
             .stop("red", "t1-t2", 0.5, 1).stop("blue", "b1-b2", 0.5, -1)
             .fare("p1", "k1-w", 0.6, 1, "red").fare("p2", "k2-e", 0.6, 1, "blue").fare("p3", "k1-k2", 0.5, 1, "red")
             .fare("p4", "k2-k3", 0.5, -1, "blue").fare("p5", "k0-k1", 0.5, 1, "red")
             .car("van", "k2 k1 k0 b2 b1 k0 k1").car("sport", "t2 t1 k3 k2 k1 k2 k3").taxi("t1"))

    # 16 — twist: the lane of chapter 2 at the top of a ring, one van turning into it, the other
    # shuttling along the bottom
    L.append(Level("Lane and ring", 3, "twist", "lane-two", also=["lane"], traffic=True, camera=11, seed=35)
             .grid("a:-1,-2.2 b:1,-2.2 c:1.3,0.2 d:0,1.4 e:-1.3,0.2 z:0,3")
             .roads_("a-b b-c c-d d-e e-a d-z c-e")
             .stop("red", "a-b", 0.5, -1).stop("blue", "c-e", 0.5, 1)
             .fare("p1", "d-z", 0.7, 1, "red").fare("p2", "d-z", 0.4, -1, "blue").fare("p3", "b-c", 0.5, 1, "blue")
             .fare("p4", "e-a", 0.5, 1, "red").fare("p5", "d-e", 0.5, 1, "red")
             .car("van", "d c d z").car("sport", "a b a e").taxi("e"))

    # 17 — breather: a zigzag of little triangles, a van round each end
    L.append(Level("Zigzag", 3, "breather", "zigzag", traffic=True, camera=11.5, seed=37)
             .grid("z0:-1,-3 z1:1,-1.5 z2:-1,0 z3:1,1.5 z4:-1,3 r:1.4,-2.9 q:1.4,2.9")
             .roads_("z0-z1 z1-z2 z2-z3 z3-z4 z0-z2 z2-z4 z1-z3 z1-r z3-q")
             .stop("red", "z3-q", 0.6, 1).stop("blue", "z1-r", 0.6, -1)
             .fare("p1", "z1-r", 0.35, 1, "red").fare("p2", "z3-q", 0.35, -1, "blue").fare("p3", "z1-z3", 0.5, 1, "red")
             .fare("p4", "z0-z2", 0.5, 1, "blue").fare("p5", "z2-z4", 0.5, -1, "red")
             .car("van", "z1 z2 z0").car("sport", "z3 z4 z2").taxi("z4"))

    # 18 — test: two cul-de-sacs off the middle street, a van round each end and down its own
    L.append(Level("Two cul-de-sacs", 3, "test", "cul-de-sacs", also=["two-cars"], traffic=True, camera=11.5, seed=36)
             .grid("k0:0,-1.6 k1:0,-0.55 k2:0,0.55 k3:0,1.6 b1:-1,-2.5 bb:0,-3.3 b2:1,-2.5 t1:-1,2.5 tt:0,3.3 t2:1,2.5 "
                   "w1:-1,-0.55 w2:-1.4,0.7 e1:1,0.55 e2:1.4,-0.7")
             .roads_("k0-k1 k1-k2 k2-k3 k0-b1 b1-bb bb-b2 b2-k0 k3-t1 t1-tt tt-t2 t2-k3 k1-w1 w1-w2 k2-e1 e1-e2")
             .stop("red", "t1-tt", 0.5, 1).stop("blue", "bb-b2", 0.5, 1)
             .fare("p1", "w1-w2", 0.6, 1, "red").fare("p2", "e1-e2", 0.6, 1, "blue").fare("p3", "k1-k2", 0.5, 1, "red")
             .fare("p4", "k2-k3", 0.5, -1, "blue").fare("p5", "k1-w1", 0.5, 1, "blue")
             .car("van", "k1 k0 b2 bb b1 k0 k1 w1").car("sport", "k3 t2 tt t1 k3 k2 e1 k2").taxi("b1"))

    # ---- chapter 4: standing cars and timing. A car that parks closes a crossing for good ----

    # 19 — last orders: the van leaves its yard and parks on the corner for good; the long way round
    L.append(Level("Last orders", 4, "intro", "parked", traffic=True, camera=11, seed=41)
             .grid("a:-1,-2 b:1,-2 c:1,1 d:-1,1 m:-1,-0.5 y:1,2.2 y2:0,2.9")
             .roads_("a-b b-c c-d d-m m-a c-y y-y2")
             .stop("red", "c-d", 0.5, 1).stop("blue", "a-b", 0.5, -1)
             .fare("p1", "b-c", 0.5, 1, "red").fare("p2", "d-m", 0.5, 1, "blue").fare("p3", "a-b", 0.3, 1, "red")
             .fare("p4", "b-c", 0.8, -1, "blue")
             .car("van", "y c", loop=False).taxi("a"))

    # 20 — twice round: the van drives the block twice, then turns down the lane and parks at its end
    L.append(Level("Twice round", 4, "develop", "lane-park", also=["parked", "lane"], traffic=True, camera=11.5, seed=44)
             .grid("a:-1.2,-2.4 b:1.2,-2.4 c:1.2,0 d:-1.2,0 m:0,0 k:0,1.6 z:0,3 y:-1.9,-1.2")
             .roads_("a-b b-c c-m m-d d-a m-k k-z d-y")
             .stop("red", "k-z", 0.5, 1).stop("blue", "m-d", 0.5, -1)
             .fare("p1", "b-c", 0.3, -1, "red").fare("p2", "a-b", 0.7, -1, "red").fare("p3", "m-d", 0.7, -1, "blue")
             .fare("p4", "a-b", 0.5, -1, "blue").fare("p5", "m-d", 0.3, 1, "red")
             .car("van", "d m c b a d m k z", loop=False).taxi("y"))

    # 21 — off the beat: the van shuttles across the crossing every other move; in step with it the
    # taxi never gets through, and going back and forth keeps the step: once round the triangle
    L.append(Level("Off the beat", 4, "develop", "rhythm", traffic=True, camera=11.5, seed=43)
             .grid("s:-0.5,-3.1 a:0,-1.7 x:0.4,0 b:0,1.6 t:-0.3,3.1 c:1.5,0.3 l:-1.3,-2.6 m:-1.1,-1 d:-1.2,1.2")
             .roads_("s-a a-x x-b b-t x-c a-l l-m m-a b-d")
             .stop("red", "b-t", 0.6, 1).stop("blue", "b-d", 0.5, 1)
             .fare("p1", "s-a", 0.6, 1, "red").fare("p2", "l-m", 0.5, 1, "red").fare("p3", "a-x", 0.5, -1, "blue")
             .fare("p4", "m-a", 0.5, 1, "blue")
             .car("van", "c x").taxi("l"))

    # 22 — twist: the van goes round twice and parks up the hook; the sport car works in and out of its yard
    L.append(Level("The yard", 4, "twist", "yard", also=["parked", "two-cars"], traffic=True, camera=11.5, seed=45)
             .grid("a:-1.2,-3 b:1.1,-2.6 c:0.8,-0.6 d:-1,-0.9 k:-0.2,1.2 z:0.9,2.8 y:1.8,-1.6")
             .roads_("a-b b-c c-d d-a d-k k-z b-y")
             .stop("red", "a-b", 0.5, 1).stop("blue", "c-d", 0.5, -1)
             .fare("p1", "b-c", 0.7, -1, "red").fare("p2", "k-z", 0.7, 1, "blue").fare("p3", "d-k", 0.5, -1, "red")
             .fare("p4", "d-a", 0.5, 1, "red").fare("p5", "d-a", 0.7, 1, "blue")
             .car("van", "a d c b a d c b a d k", loop=False).car("sport", "b y").taxi("c"))

    # 23 — breather: the kite; the van parks at the tail's end, the sport car keeps to its yard
    L.append(Level("The kite", 4, "breather", "kite", also=["parked"], traffic=True, camera=11.5, seed=46)
             .grid("a:0,-3 b:1.2,-1.2 c:0,0.6 d:-1.2,-1.2 k:0,1.9 z:0,3.1 y:1.9,0")
             .roads_("a-b b-c c-d d-a c-k k-z b-y")
             .stop("red", "c-d", 0.5, 1).stop("blue", "c-k", 0.5, -1)
             .fare("p1", "k-z", 0.5, 1, "blue").fare("p2", "c-k", 0.5, -1, "blue").fare("p4", "b-c", 0.3, -1, "blue")
             .fare("p5", "k-z", 0.3, -1, "red")
             .car("van", "d a b c k z", loop=False).car("sport", "y b").taxi("c"))

    # 24 — test: three triangles; the van circles the bottom one and parks in the middle, the sport
    # car shuttles down from the top
    L.append(Level("Three triangles", 4, "test", "triangles", also=["parked", "rhythm"], traffic=True, camera=11.5, seed=47)
             .grid("a:-1.3,-2.6 b:0,-2.6 c:1.3,-2.6 d:-0.65,-0.4 e:0.65,-0.4 f:0,1.8 g:0,3")
             .roads_("a-b b-c a-d b-d b-e c-e d-e d-f e-f f-g")
             .stop("red", "b-c", 0.5, 1).stop("blue", "b-d", 0.5, 1)
             .fare("p1", "b-e", 0.7, 1, "red").fare("p2", "d-e", 0.7, 1, "red").fare("p3", "e-f", 0.5, 1, "blue")
             .fare("p4", "b-d", 0.3, 1, "red").fare("p6", "c-e", 0.3, 1, "red")
             .car("van", "a b d a b", loop=False).car("sport", "g f e f").taxi("d"))

    # ---- chapter 5: combinations. Lanes, waits, parked and moving cars together ----

    # 25 — the pinwheel: two cars each working an arm and its lane; wait for them at the hub
    L.append(Level("Pinwheel", 5, "intro", "pinwheel", also=["lane", "two-cars", "wait"], traffic=True, camera=11.5, seed=51)
             .grid("c1:-0.6,-0.6 c2:0.6,-0.6 c3:0.6,0.6 c4:-0.6,0.6 a1:-0.6,-2.4 a2:1.4,-1.6 a3:0.6,2.4 a4:-1.4,1.6 b2:1.4,-3 b4:-1.4,3")
             .roads_("c1-c2 c2-c3 c3-c4 c4-c1 c1-a1 c2-a2 c3-a3 c4-a4 a2-b2 a4-b4")
             .stop("red", "a4-b4", 0.5, -1).stop("blue", "c2-c3", 0.5, 1)
             .fare("p1", "c4-c1", 0.7, 1, "blue").fare("p2", "c4-a4", 0.3, 1, "red").fare("p3", "c4-a4", 0.5, 1, "red")
             .fare("p4", "c2-a2", 0.7, 1, "blue").fare("p6", "c1-c2", 0.7, 1, "blue")
             .car("van", "c1 c4 a4 b4 a4 c4").car("sport", "a2 c2 a2 b2").taxi("a4"))

    # 26 — the comb: teeth off a spine; a van shuttles round a tooth, the sport car parks at the top
    L.append(Level("The comb", 5, "develop", "comb", also=["parked", "two-cars"], traffic=True, camera=11.5, seed=52)
             .grid("s0:0,-3 s1:0,-1.5 s2:0,0 s3:0,1.5 s4:0,3 w1:-1.3,-1.5 e2:1.3,0 w3:-1.3,1.5 t:1.2,3")
             .roads_("s0-s1 s1-s2 s2-s3 s3-s4 s1-w1 s2-e2 s3-w3 s4-t t-e2")
             .stop("red", "s4-t", 0.5, -1).stop("blue", "s3-s4", 0.5, 1).stop("orange", "s2-e2", 0.5, 1)
             .fare("p1", "s3-w3", 0.3, -1, "red").fare("p2", "s1-w1", 0.5, 1, "red").fare("p3", "s4-t", 0.75, -1, "blue")
             .fare("p4", "s4-t", 0.3, -1, "blue")
             .car("van", "w3 s3 s2 s3").car("sport", "t e2", loop=False).taxi("s2"))

    # 27 — the horseshoe: two vans drive its length and park; the rung across the middle is the way
    L.append(Level("Horseshoe", 5, "develop", "horseshoe", also=["parked", "two-cars"], traffic=True, camera=11.5, seed=57)
             .grid("a:-1.2,-2.6 b:-1.5,0.1 c:-1.2,2.6 d:1.2,2.6 e:1.5,-0.1 f:1.2,-2.6 m:0,0.4")
             .roads_("a-b b-c d-e e-f b-m m-e").road("c-d", via=(0, 3.5)).road("a-f", via=(0, -3.3))
             .stop("red", "d-e", 0.5, -1).stop("blue", "c-d", 0.5, -1)
             .fare("p1", "m-e", 0.3, -1, "blue").fare("p2", "b-m", 0.3, -1, "blue").fare("p3", "a-b", 0.3, 1, "blue")
             .fare("p4", "a-f", 0.5, -1, "red").fare("p5", "a-b", 0.5, 1, "red")
             .car("van", "f a b c d e f e d", loop=False).car("sport", "b c d e f a b m", loop=False).taxi("c"))

    # 28 — twist: a spiral, a car round each of its turns, meeting where they join
    L.append(Level("Spiral", 5, "twist", "spiral", also=["two-cars", "wait"], traffic=True, camera=11.5, seed=58)
             .grid("a:-1.2,-2.8 b:1.2,-2.8 c:1.2,2.8 d:-1.2,2.8 e:-1.2,-1 f:0.4,-1 g:0.4,1 h:-0.6,1")
             .roads_("a-b b-c c-d d-e e-a e-f f-g g-h h-d")
             .stop("red", "d-e", 0.5, 1).stop("blue", "h-d", 0.5, 1).stop("orange", "f-g", 0.5, 1)
             .fare("p1", "e-f", 0.7, -1, "orange").fare("p2", "g-h", 0.5, -1, "red").fare("p3", "f-g", 0.5, 1, "blue")
             .fare("p4", "d-e", 0.5, 1, "orange")
             .car("van", "g f e d h").car("sport", "d e a b c").taxi("c"))

    # 29 — breather: the star; one car round the south-east spokes, the other round the north-west
    L.append(Level("The star", 5, "breather", "star", also=["two-cars"], traffic=True, camera=11.5, seed=59)
             .grid("o:0,0 n:0,2.6 ne:1.3,1.2 se:1.3,-1.6 s:0,-2.8 w:-1.3,-0.6 nw:-1.3,1.9")
             .roads_("o-n o-ne o-se o-s o-w n-ne ne-se se-s w-nw nw-n")
             .stop("red", "se-s", 0.5, 1).stop("blue", "o-ne", 0.5, 1)
             .fare("p1", "se-s", 0.7, 1, "red").fare("p2", "o-se", 0.5, 1, "blue").fare("p3", "w-nw", 0.5, 1, "blue")
             .fare("p4", "ne-se", 0.3, 1, "blue").fare("p6", "o-ne", 0.3, -1, "blue")
             .car("van", "s se o se").car("sport", "n nw w o").taxi("nw"))

    # 30 — test: the dumbbell; a van shuttles up the bar and round the upper bell, the sport car
    # circles the lower bell and the bus works the upper one: three cars, and the bar between
    L.append(Level("Dumbbell", 5, "test", "dumbbell", also=["two-cars", "wait"], traffic=True, camera=11.5, seed=60)
             .grid("a:-1,-3 b:1,-3 c:0,-1.6 d:0,1.6 e:-1,3 f:1,3 w:-1.3,0 x:1.3,0")
             .roads_("a-b b-c c-a c-d d-e e-f f-d c-w w-d c-x x-d")
             .stop("red", "c-w", 0.5, 1).stop("blue", "c-x", 0.5, 1)
             .fare("p1", "e-f", 0.3, -1, "red").fare("p2", "d-e", 0.7, -1, "blue").fare("p3", "e-f", 0.7, 1, "red")
             .fare("p4", "b-c", 0.5, -1, "red").fare("p5", "f-d", 0.7, -1, "red")
             .car("van", "c x d e d x").car("sport", "b c a").car("bus", "w d e f e d").taxi("x"))

    return L


def write_count(root, written):
    """Raises the map count to cover the maps just written; never lowers it, so the levels made
    by hand after the designed ones stay counted. Everything else in the record is kept."""
    path = os.path.join(root, "MapCount.json")
    # the first chapter teaches the game and has little at stake: the draw after the last map leaves it out
    record = {"numberMaps": 0, "ignoreFirstMapRandom": 6}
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
