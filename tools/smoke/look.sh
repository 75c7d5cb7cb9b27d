#!/usr/bin/env bash
# Takes screenshots of the game in a real window (menu, level 1 playing itself, its results) and
# measures the uncapped frame rate under whatever renderer the machine has (software on CI).
# Usage: tools/smoke/look.sh [OUTDIR]   (default: ./look). Needs the tools .ci/run installs.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(realpath -m "${1:-look}")
mkdir -p "$out"
dotnet build src/Rollbeat/Rollbeat.csproj -c Release -v quiet -nologo >/dev/null
game="dotnet src/Rollbeat/bin/Release/net10.0/rollbeat.dll"
source tools/smoke/virtual-desktop.sh 79

run() { # name, seconds to shot, seconds to quit, more options
  local name=$1 at=$2 quit=$3; shift 3
  local data; data=$(mktemp -d)
  $game --data-dir "$data" --seed 5 --quit-after "$quit" --screenshot "$out/$name.png" --screenshot-at "$at" "$@" 2>&1 | grep -E "fps|screenshot" || true
  rm -rf "$data"
}

run menu 4 4.5 --ads none
run play-start 6 6.5 --ads none --level 1 --autoplay
run play-mid 30 30.5 --ads none --level 1 --autoplay
run results 68 68.5 --ads none --level 1 --autoplay
echo "uncapped, menu:"
run fps-menu 1 10 --ads none --uncapped
echo "uncapped, playing level 1:"
run fps-play 1 20 --ads none --uncapped --level 1 --autoplay
echo "pictures in $out"
