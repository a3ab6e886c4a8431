# Writes a valid PNG of W x H (default 16384 x 16384) of one colour: about 800 KB on disk, 768 MB of pixels.
import struct, sys, zlib
out, w, h = sys.argv[1], int(sys.argv[2]) if len(sys.argv) > 2 else 16384, int(sys.argv[3]) if len(sys.argv) > 3 else 16384
def chunk(t, d):
    return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
co = zlib.compressobj(9)
row = b"\x00" + bytes([0x88, 0xaa, 0x44]) * w
idat = b"".join(co.compress(row) for _ in range(h)) + co.flush()
with open(out, "wb") as f:
    f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", idat) + chunk(b"IEND", b""))
