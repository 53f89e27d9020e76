#!/usr/bin/env bash
# Makes docs/screenshot.png from the real window: the title screen, floor 1, a battle and the bestiary
# of a new game with the second hero, side by side, each as the 540 x 960 window shows it.
#
#   docs/screenshot.sh        (needs the .NET SDK, Xvfb and python3)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
dotnet build -c Release src/Desktop/KvzTower.Desktop.csproj -v q -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }

# The battle: the hero starts on floor 1 at row 11, column 6; one step up, then left into the slime there.
cat >"$work/script.txt" <<EOF
timeout 20
waitfor PanelStart(Clone)/Bg/StartButton
wait 1
shot $work/1.png
click Play2Button
click StartButton
waitfor PanelFight(Clone)
wait 1
shot $work/2.png
click PanelFight(Clone)/Center/Middle/Cell_10_6
wait 0.5
key Left
waitfor Fight(Clone)
wait 0.6
shot $work/3.png
click Fight(Clone)/Fight/SkipButton
wait 1
click IllustrationsButton
waitfor PanelEnemyIllustrations(Clone)
wait 0.5
shot $work/4.png
quit
EOF
xvfb-run -a -s "-screen 0 1280x1024x24" src/Desktop/bin/Release/net10.0/KvzTower \
  --script "$work/script.txt" --persistent "$work/data" --seed 7 >"$work/run.txt" 2>&1 || { tail -5 "$work/run.txt"; exit 1; }

python3 - "$work" docs/screenshot.png <<'EOF'
import struct, sys, zlib

def read(path):
    data = open(path, "rb").read()
    pos, idat = 8, b""
    while pos < len(data):
        n = struct.unpack(">I", data[pos:pos + 4])[0]
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + n]
        pos += 12 + n
        if kind == b"IHDR":
            w, h, depth, colour = struct.unpack(">IIBB", body[:10])
            assert depth == 8 and colour == 2, f"{path}: expected 8-bit RGB"
        elif kind == b"IDAT":
            idat += body
    raw, stride, rows, prev, at = zlib.decompress(idat), w * 3, [], bytearray(w * 3), 0
    for _ in range(h):
        kind, line = raw[at], bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        for x in range(stride):
            a = line[x - 3] if x >= 3 else 0
            b = prev[x]
            c = prev[x - 3] if x >= 3 else 0
            if kind == 1: line[x] = (line[x] + a) & 255
            elif kind == 2: line[x] = (line[x] + b) & 255
            elif kind == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return w, h, rows

def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))

work, target = sys.argv[1], sys.argv[2]
shots = [read(f"{work}/{i}.png") for i in range(1, 5)]
w, h = sum(s[0] for s in shots), shots[0][1]
assert all(s[1] == h for s in shots)
raw = b"".join(b"\0" + b"".join(s[2][y] for s in shots) for y in range(h))
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
open(target, "wb").write(png)
print(f"wrote {target} ({w} x {h})")
EOF
