#!/usr/bin/env bash
# Frame times of every shipped level and the Stress scene in the desktop program, under Xvfb with software
# rendering, at 1280x720 with the default settings (no multisampling on software rendering, the 60 fps frame pacer), muted.
# Each scene runs in its own process for FRAMES frames (600) and writes each frame's working time (input, tick,
# drawing, presenting; not the pacer's wait) with --frame-times. Every scene is run with one rendering thread
# (LP_NUM_THREADS=0, Mesa draws on the game's own thread) and with Mesa's default threads.
# The table gives, per scene and threads: the first frame (the scene's load, the program's first code included), the
# worst of frames 2 to 60 and how many of them went over 1/60 s, then for the frames after the first 60 the median,
# the 99th percentile, the worst and how many went over 1/60 s.
# With BASELINE=DIR a second build (another checkout of the repository, e.g. /work/baseline) is built and run too,
# each scene alternating between the two so both see the same load, and the table gets the ratio of the medians
# (this build's over the baseline's) and the baseline's figures beside this build's.
#   bench/framerates.sh                      the Release build
#   BASELINE=/work/baseline bench/framerates.sh   against another checkout
#   bench/framerates.sh --player             the player download (./publish.sh linux-x64, compiled ahead)
#   bench/framerates.sh -- --msaa            extra options for the program after --
#   SCENES="Demo Stress" bench/framerates.sh only these scenes; THREADS="1" or "default" only one of the two
#   THREADS="raster1" bench/framerates.sh    one rasterising thread beside the game's (LP_NUM_THREADS=1)
#   RUNS=3 bench/framerates.sh               each scene that many times per build and threads (figures of the median run)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${FRAMES:-600}
runs=${RUNS:-1}
threads_list=${THREADS:-"1 default"}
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

# The program of a checkout: "dotnet DLL", or the published player.
program_of() {
    local root=$1
    if [ $player = 1 ]; then
        (cd "$root" && ./publish.sh linux-x64 >/dev/null)
        echo "$root/dist/linux-x64/MilkRun/MilkRun.Desktop"
    else
        dotnet build "$root/src/MilkRun.Desktop" -c Release -nologo -v quiet >/dev/null
        echo "dotnet $root/src/MilkRun.Desktop/bin/Release/net10.0/MilkRun.Desktop.dll"
    fi
}

builds=(this)
roots=("$PWD")
if [ -n "${BASELINE:-}" ]; then
    [ -d "$BASELINE/src/MilkRun.Desktop" ] || { echo "framerates: BASELINE=$BASELINE is no checkout of the game" >&2; exit 2; }
    builds+=(baseline)
    roots+=("$(cd "$BASELINE" && pwd)")
fi
programs=()
for root in "${roots[@]}"; do
    programs+=("$(program_of "$root")")
done

if [ -z "${SCENES:-}" ]; then
    SCENES="$(sed -n 's/^scene:[[:space:]]*\([^;]*[^;[:space:]]\).*/\1/p' content/levels/*.level | tr '\n' ' ')Stress"
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "load average $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores; $frames frames each, $runs run(s); ${extra[*]:-}"
for i in "${!builds[@]}"; do
    echo "${builds[$i]}: ${roots[$i]} ($(git -C "${roots[$i]}" log -1 --format=%h 2>/dev/null || echo '?'))"
done

# One run: prints "first worst60 slow60 median p99 worst slow" for the frames file, or "failed".
summary() {
    local count
    count=$(($(wc -l <"$1") - 1))
    [ "$count" -ge 61 ] || { echo "failed"; return; }
    local head
    head=$(awk -F'\t' 'NR == 2 { first = $2 } NR >= 3 && NR <= 61 { if ($2 > w) w = $2; if ($2 > 1000 / 60) s++ }
        END { printf "%s %s %d", first, w, s }' "$1")
    local tail
    tail=$(tail -n +62 "$1" | cut -f2 | sort -g | awk '{ a[NR] = $1; if ($1 > 1000 / 60) s++ }
        END { i = int(NR * 0.99 + 0.5); if (i < 1) i = 1; printf "%s %s %s %d", a[int((NR + 1) / 2)], a[i], a[NR], s }')
    echo "$head $tail"
}

run_one() {
    local program=$1 scene=$2 threads=$3 out=$4
    local env=(LIBGL_ALWAYS_SOFTWARE=1)
    [ "$threads" = 1 ] && env+=(LP_NUM_THREADS=0)
    [ "$threads" = raster1 ] && env+=(LP_NUM_THREADS=1)
    # shellcheck disable=SC2086
    if env "${env[@]}" xvfb-run -a -s "-screen 0 1280x720x24" $program --scene "$scene" --frames "$frames" \
            --mute --data-dir "$work/data" --frame-times "$out" "${extra[@]}" >"$out.log" 2>&1 && [ -s "$out" ]; then
        summary "$out"
    else
        echo "failed"
    fi
}

# The run of the median median among a scene's runs.
pick() {
    sort -t' ' -k4 -g | awk '{ l[NR] = $0 } END { print l[int((NR + 1) / 2)] }'
}

header="scene          threads  first ms  2-60 worst >16.7  median ms   p99 ms  worst ms >16.7"
[ ${#builds[@]} = 2 ] && header="$header  | baseline: first  2-60 worst >16.7  median    p99  worst >16.7 | median ratio"
echo "$header"
for scene in $SCENES; do
    for threads in $threads_list; do
        results=()
        for i in "${!builds[@]}"; do
            : >"$work/runs.$i"
        done
        for r in $(seq "$runs"); do
            for i in "${!builds[@]}"; do
                run_one "${programs[$i]}" "$scene" "$threads" "$work/$scene.$threads.$i.$r.txt" >>"$work/runs.$i"
            done
        done
        for i in "${!builds[@]}"; do
            results+=("$(grep -v failed "$work/runs.$i" | pick)")
        done
        line=$(printf '%-14s %-7s' "$scene" "$threads")
        for i in "${!results[@]}"; do
            if [ -z "${results[$i]}" ]; then
                line="$line  failed: $(tail -1 "$work/$scene.$threads.$i.1.txt.log" 2>/dev/null)"
                continue
            fi
            read -r first w60 s60 median p99 worst slow <<<"${results[$i]}"
            [ "$i" = 1 ] && line="$line  |"
            line="$line $(printf '%9.1f %11.1f %5d %10.2f %8.2f %9.2f %5d' "$first" "$w60" "$s60" "$median" "$p99" "$worst" "$slow")"
        done
        if [ ${#results[@]} = 2 ] && [ -n "${results[0]}" ] && [ -n "${results[1]}" ]; then
            m0=$(cut -d' ' -f4 <<<"${results[0]}")
            m1=$(cut -d' ' -f4 <<<"${results[1]}")
            line="$line | $(awk "BEGIN { printf \"%.2f\", $m0 / $m1 }")"
        fi
        echo "$line"
    done
done
