#!/usr/bin/env bash
# Frame times of every shipped level and the Stress scene in the desktop program, under Xvfb with software
# rendering, at 1280x720 with the default settings (no multisampling on software rendering, the 60 fps frame pacer), muted.
# Each scene runs in its own process for FRAMES frames (600) and writes each frame's working time (input, tick,
# drawing, presenting; not the pacer's wait) with --frame-times; the table gives the first frame (the scene's load,
# the program's first code included), the median and the worst of the others, and how many went over 1/60 s.
#   bench/framerates.sh                      the Release build
#   bench/framerates.sh --player             the player download (./publish.sh linux-x64, compiled ahead)
#   bench/framerates.sh -- --msaa            extra options for the program after --
#   SCENES="Demo Stress" bench/framerates.sh only these scenes
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${FRAMES:-600}
player=0
extra=()
while [ $# -gt 0 ]; do
    case "$1" in
        --player) player=1 ;;
        --) shift; extra=("$@"); break ;;
        *) echo "framerates: unknown option \"$1\" (--player, or program options after --)" >&2; exit 2 ;;
    esac
    shift
done
command -v xvfb-run >/dev/null || { echo "framerates: needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 2; }

if [ $player = 1 ]; then
    ./publish.sh linux-x64 >/dev/null
    program=(dist/linux-x64/MilkRun/MilkRun.Desktop)
else
    dotnet build src/MilkRun.Desktop -c Release -nologo -v quiet >/dev/null
    program=(dotnet src/MilkRun.Desktop/bin/Release/net10.0/MilkRun.Desktop.dll)
fi

if [ -z "${SCENES:-}" ]; then
    SCENES="$(sed -n 's/^scene:[[:space:]]*\([^;]*[^;[:space:]]\).*/\1/p' content/levels/*.level | tr '\n' ' ')Stress"
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "load average $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores; $frames frames each; ${program[*]##*/} ${extra[*]:-}"
printf '%-14s %10s %10s %8s %10s %8s\n' scene "first ms" "median ms" "fps" "worst ms" ">16.7ms"
for scene in $SCENES; do
    times="$work/$scene.txt"
    if ! LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" "${program[@]}" --scene "$scene" --frames "$frames" \
            --mute --data-dir "$work/data" --frame-times "$times" "${extra[@]}" >"$work/$scene.log" 2>&1 || [ ! -s "$times" ]; then
        printf '%-14s failed: %s\n' "$scene" "$(tail -1 "$work/$scene.log")"
        continue
    fi
    first=$(sed -n 2p "$times" | cut -f2)
    sorted=$(tail -n +3 "$times" | cut -f2 | sort -g)
    count=$(echo "$sorted" | wc -l)
    median=$(echo "$sorted" | sed -n "$(( (count + 1) / 2 ))p")
    worst=$(echo "$sorted" | tail -1)
    slow=$(echo "$sorted" | awk '$1 > 1000/60 { n++ } END { print n + 0 }')
    printf '%-14s %10.1f %10.2f %8.0f %10.2f %8d\n' "$scene" "$first" "$median" "$(awk "BEGIN { print 1000 / $median }")" "$worst" "$slow"
done
