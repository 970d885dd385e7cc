#!/usr/bin/env python3
"""Checks the players' archives that make-releases.sh wrote: each holds its program and the window
library's native part, built for its system and processor, the runtime where the program needs one,
every resource of the game and the kit, the fonts and the licences.

    check-releases.py [FOLDER]          every archive in FOLDER (default out/release)
    check-releases.py --screenshot PNG  only checks that a screenshot is not blank
"""
import json
import os
import plistlib
import struct
import sys
import tarfile
import zipfile
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))

# the system and processor each runtime's binaries are for
ELF_X64, PE_X64, MACHO_X64, MACHO_ARM64 = "ELF x86-64", "PE x86-64", "Mach-O x86-64", "Mach-O arm64"
TARGETS = {
    "win-x64": dict(top="Korvane Taxi/", program="Korvane Taxi.exe", library="raylib.dll", binary=PE_X64,
                    runtime=["coreclr.dll", "hostfxr.dll", "clrjit.dll"]),
    "osx-arm64": dict(top="Korvane Taxi.app/Contents/MacOS/", program="korvane-taxi", library="libraylib.dylib", binary=MACHO_ARM64,
                      runtime=["libcoreclr.dylib", "libhostfxr.dylib", "libclrjit.dylib"]),
    "osx-x64": dict(top="Korvane Taxi.app/Contents/MacOS/", program="korvane-taxi", library="libraylib.dylib", binary=MACHO_X64,
                    runtime=["libcoreclr.dylib", "libhostfxr.dylib", "libclrjit.dylib"]),
    "linux-x64": dict(top="korvane-taxi/", program="korvane-taxi", library="libraylib.so", binary=ELF_X64,
                      runtime=["libcoreclr.so", "libhostfxr.so", "libclrjit.so"]),
}
LICENCES = ["licences/THIRD-PARTY-NOTICES.txt", "licences/DejaVuSans-LICENSE.txt",
            "licences/dotnet-LICENSE.txt", "licences/dotnet-THIRD-PARTY-NOTICES.txt"]


def kind_of(data):
    """What a binary is built for, from its header; None for anything else."""
    if data[:4] == b"\x7fELF" and data[4] == 2 and data[5] == 1:
        return ELF_X64 if struct.unpack_from("<H", data, 18)[0] == 62 else "ELF other"
    if data[:2] == b"MZ" and len(data) > 0x40:
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[pe:pe + 4] == b"PE\0\0":
            return PE_X64 if struct.unpack_from("<H", data, pe + 4)[0] == 0x8664 else "PE other"
    if data[:4] == b"\xcf\xfa\xed\xfe":
        cpu = struct.unpack_from("<I", data, 4)[0]
        return {0x01000007: MACHO_X64, 0x0100000C: MACHO_ARM64}.get(cpu, "Mach-O other")
    return None


def macho_signed(data):
    count = struct.unpack_from("<I", data, 16)[0]
    at = 32
    for _ in range(count):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == 0x1D:  # the code signature
            return True
        at += size
    return False


def pe_subsystem(data):
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    return struct.unpack_from("<H", data, pe + 24 + 68)[0]


class Archive:
    def __init__(self, path):
        self.path = path
        if path.endswith(".zip"):
            self._zip = zipfile.ZipFile(path)
            self.modes = {i.filename: (i.external_attr >> 16) & 0o777 for i in self._zip.infolist()}
        else:
            self._tar = tarfile.open(path)
            self.modes = {m.name + ("/" if m.isdir() else ""): m.mode & 0o777 for m in self._tar.getmembers()}

    def names(self):
        return set(self.modes)

    def read(self, name):
        if hasattr(self, "_zip"):
            return self._zip.read(name)
        return self._tar.extractfile(name).read()


def expected_resources():
    """Every file the game and the kit ship as resources, as the build lays them out."""
    names = []
    for source, part in (("Src/Resources", "Game"), ("kit/Resources", "Kit")):
        for parent, _, files in os.walk(os.path.join(ROOT, source)):
            for f in files:
                rel = os.path.relpath(os.path.join(parent, f), os.path.join(ROOT, source))
                names.append(f"Resources/{part}/{rel}")
    for f in os.listdir(os.path.join(ROOT, "desktop", "Assets", "Fonts")):
        names.append(f"Assets/Fonts/{f}")
    return names


def check(path, rid):
    want = TARGETS[rid]
    top = want["top"]
    archive = Archive(path)
    names = archive.names()
    problems = []

    def need(name):
        if top + name not in names:
            problems.append(f"no {name}")
            return None
        return archive.read(top + name)

    program = need(want["program"])
    if program is not None:
        if kind_of(program) != want["binary"]:
            problems.append(f"{want['program']} is {kind_of(program)}, not {want['binary']}")
        if not rid.startswith("win") and not archive.modes[top + want["program"]] & 0o100:
            problems.append(f"{want['program']} is not executable")
        if rid == "win-x64" and program[:2] == b"MZ" and pe_subsystem(program) != 2:
            problems.append("the program would open a console window")
        if rid == "osx-arm64" and kind_of(program) == MACHO_ARM64 and not macho_signed(program):
            problems.append("the program is not signed, which Apple processors refuse to run")
    library = need(want["library"])
    if library is not None and kind_of(library) != want["binary"]:
        problems.append(f"{want['library']} is {kind_of(library)}, not {want['binary']}")
    # a program that is not one native file runs on the runtime beside it, never on one installed
    managed = top + "Korvane.Desktop.dll" in names
    if managed:
        for name in want["runtime"]:
            need(name)
        config = need("Korvane.Desktop.runtimeconfig.json")
        if config is not None and "frameworks" in json.loads(config).get("runtimeOptions", {}):
            problems.append("the program asks for a .NET runtime installed on the machine")
    for name in expected_resources() + LICENCES:
        need(name)
    if rid.startswith("osx"):
        plist = "Korvane Taxi.app/Contents/Info.plist"
        if plist not in names:
            problems.append("no Info.plist")
        else:
            info = plistlib.loads(archive.read(plist))
            if info.get("CFBundleExecutable") != want["program"]:
                problems.append("Info.plist names another program")
            if info.get("NSHighResolutionCapable") is not True:
                problems.append("Info.plist does not ask for the full resolution of the screen")
    size = os.path.getsize(path) / 1048576
    built = "ReadyToRun" if managed else "native"
    if problems:
        print(f"check: {os.path.basename(path)}: " + "; ".join(problems))
        return False
    print(f"check: {os.path.basename(path)} ({built}, {size:.1f} MiB): {want['program']}, {want['library']}, "
          f"{len(expected_resources())} resources and fonts, licences")
    return True


def rid_of(path):
    name = os.path.basename(path)
    for rid in TARGETS:
        if f"-{rid}." in name or f"-{rid}-" in name:
            return rid
    return None


def colours(path):
    """The distinct colours of every fourth pixel of every fourth row of an 8-bit PNG."""
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8:
        raise ValueError("expected 8-bit channels")
    bpp = {2: 3, 6: 4, 0: 1, 4: 2}[ctype]
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    seen = set()
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        if y % 4 == 0:
            for x in range(0, width, 4):
                seen.add(bytes(line[x * bpp:x * bpp + 3]))
        prev = line
    return width, height, len(seen)


def main(args):
    if args[:1] == ["--screenshot"]:
        w, h, n = colours(args[1])
        print(f"check: screenshot {w}x{h} with {n} distinct colours")
        return n >= 8
    folder = args[0] if args else os.path.join(ROOT, "out", "release")
    archives = sorted(os.path.join(folder, f) for f in os.listdir(folder) if f.endswith((".zip", ".tar.gz")))
    found = {rid_of(a) for a in archives}
    ok = True
    for rid in TARGETS:
        if rid not in found:
            print(f"check: no archive for {rid} in {folder}")
            ok = False
    for path in archives:
        rid = rid_of(path)
        if rid is None:
            print(f"check: {os.path.basename(path)} is for no known runtime")
            ok = False
        else:
            ok = check(path, rid) and ok
    return ok


if __name__ == "__main__":
    sys.exit(0 if main(sys.argv[1:]) else 1)
