#!/usr/bin/env python3
"""Reads a Windows executable's headers: prints its subsystem and icon resources, and exits 1 unless it is a
windowed (GUI) program with an icon. Usage: pe-check.py FILE.exe"""
import struct
import sys

GUI, CONSOLE = 2, 3
RT_ICON, RT_GROUP_ICON = 3, 14


def check(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        return "not an executable (no MZ header)"
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return "no PE header"
    sections, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    # the data directories follow the fields, which are longer in the 64-bit header
    directories = opt + (112 if magic == 0x20B else 96)
    rsrc_rva, rsrc_size = struct.unpack_from("<II", data, directories + 2 * 8)
    table = opt + optional_size

    def offset(rva):
        for i in range(sections):
            vsize, vaddr, raw_size, raw = struct.unpack_from("<IIII", data, table + 40 * i + 8)
            if vaddr <= rva < vaddr + max(vsize, raw_size):
                return raw + rva - vaddr
        return None

    kinds = {}
    root = offset(rsrc_rva) if rsrc_size else None
    if root is not None:
        named, ids = struct.unpack_from("<HH", data, root + 12)
        for i in range(named, named + ids):
            kind, target = struct.unpack_from("<II", data, root + 16 + 8 * i)
            count = 0
            if target & 0x80000000:
                sub = root + (target & 0x7FFFFFFF)
                count = sum(struct.unpack_from("<HH", data, sub + 12))
            kinds[kind] = count
    print(f"{path}: subsystem {subsystem} ({'windowed' if subsystem == GUI else 'console' if subsystem == CONSOLE else 'other'}), "
          f"{kinds.get(RT_GROUP_ICON, 0)} icon group(s) of {kinds.get(RT_ICON, 0)} picture(s)")
    if subsystem != GUI:
        return f"subsystem {subsystem}: a console window would open beside the game"
    if not kinds.get(RT_GROUP_ICON) or not kinds.get(RT_ICON):
        return "no icon resource"
    return None


if __name__ == "__main__":
    problem = check(sys.argv[1])
    if problem:
        print(f"pe-check: {sys.argv[1]}: {problem}", file=sys.stderr)
        sys.exit(1)
