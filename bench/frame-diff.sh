#!/usr/bin/env bash
# Checks that the game's floor screen looks exactly as a plain raylib program drawing every sprite from
# its own file would draw it: the game saves the floor screen's frame with its draw list (the "draws"
# script command), bench/BareRaylib replays that list naively and saves its frame, and the two pictures
# are compared pixel by pixel. Exits 1 when any pixel differs.
#
#   bench/frame-diff.sh [other-build-dir]
#
# With a folder holding another build of the game (for example an older commit's
# src/Desktop/bin/Release/net10.0), that build's floor screen is shot too and compared with this one's.
# Frames go to $KVZ_DIFF_OUT (default artifacts/frame-diff/<date-time>).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
other=${1:-}
out=${KVZ_DIFF_OUT:-artifacts/frame-diff/$(date +%Y%m%d-%H%M%S)}
mkdir -p "$out"
out=$(cd "$out" && pwd)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
dotnet build -c Release src/Desktop/KvzTower.Desktop.csproj -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
dotnet build -c Release bench/BareRaylib/BareRaylib.csproj -v q -nologo >>"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 1; }
game=$PWD/src/Desktop/bin/Release/net10.0/KvzTower
bare=$PWD/bench/BareRaylib/bin/Release/net10.0/BareRaylib

# The animations follow the clock, so two runs of the game match only when their frames are taken at
# the same game time: with the 60 frames a second cap, a fixed seed and a fresh save, they are.
cat >"$out/script.txt" <<EOF
timeout 60
waitfor PanelStart(Clone)/Bg/StartButton
click PanelStart(Clone)/Bg/StartButton
waitfor PanelFight(Clone)
wait 2
draws $out/game.json
quit
EOF
run=$(cat <<'EOS'
set -euo pipefail
shoot() { # <executable> <name>
  local data
  data=$(mktemp -d)
  sed "s|$OUT/game.json|$OUT/$2.json|" "$OUT/script.txt" >"$OUT/script-$2.txt"
  "$1" --script "$OUT/script-$2.txt" --persistent "$data" --seed 7 >"$OUT/log-$2.txt" 2>&1 || { tail -5 "$OUT/log-$2.txt"; exit 1; }
  rm -rf "$data"
}
shoot "$GAME" game
"$BARE" --manifest "$OUT/game.json" --frames 1 --warmup 1 --shot "$OUT/bare.png" --out "$OUT/bare-figures.json" >"$OUT/log-bare.txt" 2>&1
if [ -n "$OTHER" ]; then shoot "$OTHER/KvzTower" other; fi
EOS
)
OUT=$out GAME=$game BARE=$bare OTHER=$other xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$run"

PYTHONPATH=tools python3 - "$out" "$other" <<'EOF'
import sys
import pngfile

def compare(a, b):
    (wa, ha, ra), (wb, hb, rb) = pngfile.read(a), pngfile.read(b)
    if (wa, ha) != (wb, hb):
        print(f"{a} is {wa} x {ha}, {b} is {wb} x {hb}")
        return False
    diff = sum(1 for y in range(ha) for x in range(0, wa * 3, 3) if ra[y][x:x + 3] != rb[y][x:x + 3])
    print(f"{diff} of {wa * ha} pixels differ: {a} / {b}")
    return diff == 0

out, other = sys.argv[1], sys.argv[2]
same = compare(f"{out}/game.png", f"{out}/bare.png")
if other:
    same = compare(f"{out}/other.png", f"{out}/game.png") and same
sys.exit(0 if same else 1)
EOF
