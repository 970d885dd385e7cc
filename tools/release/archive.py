#!/usr/bin/env python3
"""Packs a release folder's top entry into an archive a player unpacks with the system's own tool.

    archive.py zip|tar ARCHIVE FOLDER ENTRY

Entries keep their Unix permissions (the programs stay executable after unpacking, on macOS too)
and get a fixed time, so the same build gives the same archive.
"""
import os
import sys
import tarfile
import time
import zipfile

STAMP = (2026, 1, 1, 0, 0, 0)


def entries(folder, top):
    base = os.path.join(folder, top)
    yield top, base
    for parent, dirs, files in os.walk(base):
        dirs.sort()
        for name in sorted(dirs) + sorted(files):
            path = os.path.join(parent, name)
            yield os.path.relpath(path, folder), path


def pack_zip(archive, folder, top):
    with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for name, path in entries(folder, top):
            mode = os.stat(path).st_mode
            is_dir = os.path.isdir(path)
            info = zipfile.ZipInfo(name + ("/" if is_dir else ""), STAMP)
            info.create_system = 3  # Unix, so the permissions below are read
            info.external_attr = (mode & 0xFFFF) << 16 | (0x10 if is_dir else 0)
            if is_dir:
                z.writestr(info, b"")
            else:
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, "rb") as f:
                    z.writestr(info, f.read())


def pack_tar(archive, folder, top):
    stamp = time.mktime(STAMP + (0, 0, -1))

    def clean(info):
        info.uid = info.gid = 0
        info.uname = info.gname = ""
        info.mtime = stamp
        return info

    with tarfile.open(archive, "w:gz", compresslevel=9) as t:
        for name, path in entries(folder, top):
            t.add(path, arcname=name, recursive=False, filter=clean)


if __name__ == "__main__":
    kind, archive, folder, top = sys.argv[1:5]
    (pack_zip if kind == "zip" else pack_tar)(archive, folder, top)
