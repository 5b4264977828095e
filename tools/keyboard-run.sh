#!/usr/bin/env bash
# Plays from a fresh save with the keyboard alone (no mouse event at all), in a virtual X screen, holding each key
# about 50 ms as a person would: signs in by the intro's Sign in button, wins levels 1 and 2, opens the boards,
# rebinds a key in Settings and leaves by Quit. Takes a screenshot at each step when SHOTS=DIR is set (needs
# ImageMagick's import). Exit 0 when both levels were won and kept, the key was kept and the program ended itself.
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
key Down # to Sign in: from now on Return presses the focused button
key Return
waitfor "Attempting Google Sign In" 10
sleep 1
xdotool type --delay 120 "Kay"
sleep 0.3
shot sign-in
key Return
waitfor "Google Sign in Success" 10
sleep 1
key Return # Play, the one button left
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

# The boards: in reading order from level 3, past levels 4 and 5, My levels, Shared levels and Free milk.
for _ in 1 2 3 4 5 6; do key Tab; sleep 0.25; done
key Return
waitfor "Showing the leaderboards" 10
sleep 1
shot boards
key Escape
sleep 1
# Settings: on past the editor, round to the gear, the first button in reading order.
key Tab; sleep 0.25; key Tab; sleep 0.25
key Return
sleep 1
# Down the settings into the keys: the ninth row is Move up's; Return waits for its new key.
for _ in 1 2 3 4 5 6 7 8; do key Down; sleep 0.15; done
key Return
sleep 0.3
key i
sleep 0.5
shot settings
grep -q '"I"' "$data/settings.json" || { echo "keyboard-run: the new key was not kept in settings.json" >&2; cat "$data/settings.json" >&2; exit 1; }
key Escape
sleep 0.5
# Quit, three buttons right of the gear.
for _ in 1 2 3; do key Tab; sleep 0.25; done
key Return
waitfor "Exit Application" 10
for _ in $(seq 100); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$game" 2>/dev/null; then echo "keyboard-run: Quit did not end the program" >&2; exit 1; fi
wait "$game" || { echo "keyboard-run: the program ended with code $?" >&2; exit 1; }
game=""
echo "keyboard-run: signed in, won levels 1 and 2, opened the boards, rebound a key and quit, from a fresh save by the keyboard alone"
