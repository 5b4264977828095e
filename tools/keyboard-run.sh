#!/usr/bin/env bash
# Plays from a fresh save to the level select after winning level 2 with the keyboard alone (no mouse event at
# all), in a virtual X screen, holding each key about 50 ms as a person would. Takes a screenshot at each step
# when SHOTS=DIR is set (needs ImageMagick's import). Exit 0 when both levels were won and kept.
#   tools/keyboard-run.sh [--no-build]      (PROGRAM=path/to/MilkRun.Desktop.dll runs that build)
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in Xvfb xdotool dotnet; do
    command -v "$tool" >/dev/null || { echo "keyboard-run: $tool is needed" >&2; exit 2; }
done
[ "${1:-}" = "--no-build" ] || [ -n "${PROGRAM:-}" ] || dotnet build src/MilkRun.Desktop -v q -nologo >/dev/null
program="${PROGRAM:-src/MilkRun.Desktop/bin/Debug/net10.0/MilkRun.Desktop.dll}"

data="$(mktemp -d)"
log="$data/run.log"
# Xvfb picks a free display itself and writes its number: a number drawn at random can be one another run holds.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$data/display" >/dev/null 2>&1 &
xvfb=$!
game=""
cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    kill "$xvfb" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT
for _ in $(seq 100); do [ -s "$data/display" ] && break; sleep 0.05; done
[ -s "$data/display" ] || { echo "keyboard-run: Xvfb did not start" >&2; exit 1; }
display=":$(head -n 1 "$data/display")"
export DISPLAY="$display"
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

dotnet "$program" --mute --verbose --data-dir "$data" >"$log" 2>&1 &
game=$!
window=""
for _ in $(seq 300); do
    window="$(xdotool search --onlyvisible --name '^Milk Run' 2>/dev/null | head -1 || true)"
    [ -n "$window" ] && break
    sleep 0.1
done
[ -n "$window" ] || { echo "keyboard-run: no window" >&2; cat "$log" >&2; exit 1; }
# The keys go to the focused window (a window manager would focus it); until the window is mapped the focus can't be set.
focused=""
for _ in $(seq 100); do
    xdotool windowfocus --sync "$window" 2>/dev/null && { focused=1; break; }
    sleep 0.1
done
[ -n "$focused" ] || { echo "keyboard-run: the window never took the focus" >&2; exit 1; }

step=0
shot() {
    step=$((step + 1))
    [ -n "${SHOTS:-}" ] && import -window root "$SHOTS/$(printf %02d $step)-$1.png"
    return 0
}
key() { xdotool keydown "$1"; sleep 0.05; xdotool keyup "$1"; }
waitfor() { # a log line, within seconds
    for _ in $(seq $(( $2 * 10 ))); do grep -qF -- "$1" "$log" && return 0; sleep 0.1; done
    echo "keyboard-run: no \"$1\" in the log within $2 s" >&2; tail -20 "$log" >&2; exit 1
}
queued() { grep -c ' Queued$' "$log" || true; }
play() { # a level's solution, one tap a square, each sent a little before the baby can take it
    for move in $(grep '^solution:' "content/levels/$1.level" | cut -d: -f2); do
        local before; before="$(queued)"
        case "$move" in UP) key Up;; DOWN) key Down;; LEFT) key Left;; RIGHT) key Right;; esac
        for _ in $(seq 60); do [ "$(queued)" -gt "$before" ] && break; sleep 0.05; done
        [ "$(queued)" -gt "$before" ] || { echo "keyboard-run: the tap for $move was lost" >&2; exit 1; }
        sleep 0.5
    done
}

waitfor "Attempting Google Auto Sign In" 30
sleep 1.5
shot intro
key Return
waitfor "LevelSelectController.Start()" 20
sleep 1.5
shot level-select-fresh
key Return # the focus starts on level 1
waitfor "Level Selected Level1" 10
sleep 1.5
shot level-1
play level-01
waitfor "Showing End Game Popup" 10
sleep 1
shot level-1-won
key Return # Continue has the focus
waitfor "First Complete, Saving score 1" 10
sleep 2.5
shot level-select-after-1
key Return # the focus is on level 2 now
waitfor "Level Selected Level2" 10
sleep 1.5
play level-02
waitfor "Game over - Victory level 2" 10
sleep 1
shot level-2-won
key space
waitfor "First Complete, Saving score 2" 10
sleep 2.5
shot level-select-after-2
[ "$(grep -c 'LevelSelectController.Start()' "$log")" -eq 3 ] || { echo "keyboard-run: not back on the level select" >&2; exit 1; }
echo "keyboard-run: won levels 1 and 2 from a fresh save by the keyboard alone"
