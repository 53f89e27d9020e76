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
resize 540 960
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

PYTHONPATH=tools python3 - "$work" docs/screenshot.png <<'EOF'
import sys
import pngfile

work, target = sys.argv[1], sys.argv[2]
shots = [pngfile.read(f"{work}/{i}.png") for i in range(1, 5)]
w, h = sum(s[0] for s in shots), shots[0][1]
assert all(s[1] == h for s in shots)
pngfile.write(target, w, h, [b"".join(s[2][y] for s in shots) for y in range(h)])
print(f"wrote {target} ({w} x {h})")
EOF
