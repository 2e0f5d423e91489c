#!/usr/bin/env python3
"""Prints a Windows program's subsystem from its PE header: 2 is windowed (GUI), 3 a console program.
usage: pe-subsystem.py PROGRAM.exe [EXPECTED]   exits 1 when EXPECTED is given and the subsystem differs."""
import struct, sys

def subsystem(path):
    with open(path, "rb") as f:
        data = f.read(4096)
    if data[:2] != b"MZ":
        raise SystemExit(f"{path}: not a Windows program (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise SystemExit(f"{path}: no PE header")
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    if magic not in (0x10B, 0x20B):
        raise SystemExit(f"{path}: unknown optional header {magic:#x}")
    # The subsystem sits at the same offset in PE32 and PE32+ optional headers.
    return struct.unpack_from("<H", data, optional + 68)[0]

if __name__ == "__main__":
    if len(sys.argv) not in (2, 3):
        raise SystemExit(__doc__)
    value = subsystem(sys.argv[1])
    names = {2: "windowed", 3: "console"}
    print(f"{sys.argv[1]}: subsystem {value} ({names.get(value, 'other')})")
    if len(sys.argv) == 3 and value != int(sys.argv[2]):
        sys.exit(1)
