#!/usr/bin/env python3
"""Keeps one architecture of a universal ("fat") Mach-O file, in place: thin-macho.py ARCH FILE...

ARCH is arm64 or x86_64. A file that is already thin is left alone when it is of ARCH, an error
otherwise. Each slice of a universal file is a whole Mach-O file with its own code signature,
so the kept slice needs no re-signing.
"""
import struct
import sys

CPU = {"x86_64": 0x01000007, "arm64": 0x0100000C}
FAT = {0xCAFEBABE: (">IIIII", 20), 0xCAFEBABF: (">IIQQII", 32)}  # fat_arch, fat_arch_64
THIN = {0xFEEDFACF, 0xFEEDFACE}


def thin(path, cpu):
    with open(path, "rb") as f:
        data = f.read()
    magic = struct.unpack(">I", data[:4])[0]
    if magic not in FAT:
        little = struct.unpack("<I", data[:4])[0]
        if little not in THIN:
            raise SystemExit(f"{path}: not a Mach-O file")
        if struct.unpack("<i", data[4:8])[0] != cpu:
            raise SystemExit(f"{path}: a thin file of another architecture")
        return False
    fmt, size = FAT[magic]
    count = struct.unpack(">I", data[4:8])[0]
    for i in range(count):
        fields = struct.unpack(fmt, data[8 + i * size : 8 + (i + 1) * size])
        if fields[0] == cpu:
            offset, length = fields[2], fields[3]
            with open(path, "wb") as f:
                f.write(data[offset : offset + length])
            return True
    raise SystemExit(f"{path}: no slice for this architecture")


def main():
    if len(sys.argv) < 3 or sys.argv[1] not in CPU:
        raise SystemExit("usage: thin-macho.py arm64|x86_64 FILE...")
    for path in sys.argv[2:]:
        if thin(path, CPU[sys.argv[1]]):
            print(f"thinned {path}")


main()
