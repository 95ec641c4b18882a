"""PNG-encodes raw RGBA files (rows top first, named NAME_WxH.rgba) with Python's zlib, timing the encoding only.

Prints {"encoder", "seconds", "bytes"} as JSON. The rows use PNG filter 0 and zlib level 6,
the usual default of PNG writers.
"""
import json, os, re, struct, sys, time, zlib

def png(width, height, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    row = width * 4
    raw = b"".join(b"\x00" + rgba[y * row:(y + 1) * row] for y in range(height))
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b"")

total, size = 0.0, 0
folder = sys.argv[1]
for name in sorted(os.listdir(folder)):
    m = re.search(r"_(\d+)x(\d+)\.rgba$", name)
    if not m:
        continue
    with open(os.path.join(folder, name), "rb") as f:
        data = f.read()
    start = time.perf_counter()
    out = png(int(m.group(1)), int(m.group(2)), data)
    total += time.perf_counter() - start
    size += len(out)
print(json.dumps({"encoder": "Python %d.%d zlib level 6" % sys.version_info[:2], "seconds": total, "bytes": size}))
