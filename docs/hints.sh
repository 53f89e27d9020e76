#!/usr/bin/env bash
# Makes docs/hint.png and docs/warning.png from the real window on a 1366 x 768 screen: a new game's
# first hint (the log's line, the ringed cell), and the quiet warning once no winning route is left:
# the hero wastes his stamina walking up and down beside the start, then fights the slime at row 10,
# column 5.
#
#   docs/hints.sh        (needs the .NET SDK and Xvfb)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
dotnet build -c Release src/Desktop/KvzTower.Desktop.csproj -v q -nologo >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }

{
  echo "timeout 90"
  echo "waitfor PanelStart(Clone)/Bg/StartButton"
  echo "click StartButton"
  echo "waitfor PanelFight(Clone)"
  # The check made as the screen opens finds the route the warning later misses.
  echo "wait 3"
  echo "key H"
  echo "waitfor HintMark"
  echo "wait 0.5"
  echo "shot docs/hint.png"
  echo "click PanelFight(Clone)/Center/Middle/Cell_10_6"
  echo "wait 0.5"
  for ((i = 0; i < 60; i++)); do
    echo "key Down"
    echo "wait 0.25"
    echo "key Up"
    echo "wait 0.25"
  done
  echo "key Left"
  echo "waitfor Fight(Clone)/Fight/SkipButton"
  echo "wait 0.5"
  echo "click Fight(Clone)/Fight/SkipButton"
  # A search that finds nothing looks long before it gives up.
  echo "wait 30"
  echo "draws $work/warning.json"
  echo "quit"
} >"$work/script.txt"
xvfb-run -a -s "-screen 0 1366x768x24" src/Desktop/bin/Release/net10.0/KvzTower \
  --script "$work/script.txt" --persistent "$work/data" --seed 7 >"$work/run.txt" 2>&1 || { tail -5 "$work/run.txt"; exit 1; }
# The frame's draw list says whether the warning is in the log (its first line: the log wraps it).
grep -q '"Careful: no winning route' "$work/warning.json" || { echo "the warning did not come" >&2; exit 1; }
cp "$work/warning.png" docs/warning.png
echo "wrote docs/hint.png and docs/warning.png"
