#!/usr/bin/env bash
# Screenshots of every shipped level at its start and half-way through its solution script, at three window
# sizes, to look at how the board sits among the controls. Needs xvfb-run; ImageMagick's montage, when present,
# also makes one contact sheet per size.
#   tools/board-shots.sh [OUT_DIR]        (default /tmp/milkrun-board-shots)
#   SIZES="800x500" LEVELS="1 4" tools/board-shots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/milkrun-board-shots}
sizes=${SIZES:-"1280x720 800x500 720x1280"}
levels=${LEVELS:-"1 2 3 4 5 6 7 8 9 10"}
mkdir -p "$out"
dotnet build src/MilkRun.Desktop -v q -nologo >/dev/null
dll=src/MilkRun.Desktop/bin/Debug/net10.0/MilkRun.Desktop.dll

shoot() { # size level extra-args...
    local size=$1 level=$2 name=$3
    shift 3
    local data
    data=$(mktemp -d)
    # The replay plays through the keys, which would hide the touch controls; the pictures are to show them.
    echo '{ "touchControls": "Always" }' >"$data/settings.json"
    xvfb-run -a -s "-screen 0 $((${size%x*} + 16))x$((${size#*x} + 16))x24" \
        dotnet "$dll" --scene "Level$level" --window "$size" --mute --no-vsync --fixed-dt 0.0166667 \
        --data-dir "$data" --screenshot "$out/level-$level-$size-$name.png" "$@" >/dev/null 2>&1 \
        || echo "level $level at $size ($name) failed" >&2
    rm -rf "$data"
}

for size in $sizes; do
    (
        for level in $levels; do
            shoot "$size" "$level" start --frames 20
            shoot "$size" "$level" half --replay-half --frames 20000
        done
        if command -v montage >/dev/null; then
            montage "$out"/level-*-"$size"-*.png -tile 4x -geometry +4+4 -resize 50% "$out/sheet-$size.png"
        fi
    ) &
done
wait
echo "screenshots in $out"
