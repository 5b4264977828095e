#!/usr/bin/env bash
# Two players' data folders against one leaderboard server, keyboard only, in a virtual X screen, each key held
# about 50 ms: Ann makes a level in the editor, wins its play-test and publishes it (Ctrl+U); the game is closed;
# Bob opens Shared levels from the level select, finds it, sees Ann's time on its board, picks her run to race as
# a ghost, wins it and goes back by Escape. Screenshots of each step go to SHOTS=DIR when it is set (needs
# ImageMagick's import). Exit 0 when Bob's time is on the level's board beside Ann's.
#   tools/share-run.sh [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in Xvfb xdotool dotnet curl python3; do
    command -v "$tool" >/dev/null || { echo "share-run: $tool is needed" >&2; exit 2; }
done
[ "${1:-}" = "--no-build" ] || { dotnet build src/MilkRun.Desktop -v q -nologo >/dev/null; dotnet build src/MilkRun.Server -v q -nologo >/dev/null; }
program="src/MilkRun.Desktop/bin/Debug/net10.0/MilkRun.Desktop.dll"
serverdll="src/MilkRun.Server/bin/Debug/net10.0/MilkRun.Server.dll"

work="$(mktemp -d)"
mkdir -p "$work/ann" "$work/bob" "$work/server"
name=share-run
source tools/window-and-server.sh

# The keys from the level select's first focus (level 1) past the other levels and My levels to Shared levels.
BOB_KEYS="${BOB_KEYS:-Tab Tab Tab Tab Tab Tab pause Return}"
start() { # player, then the program's own options
    local who="$1"; shift
    log="$work/$who.log"
    dotnet "$program" --mute --verbose --server "$url" --player "$who" --data-dir "$work/$who" "$@" >"$log" 2>&1 &
    game=$!
    show_window
    waitfor "signed in to" 20
}

# Ann: a new level, made her own by a star limit one step up, won, published.
start Ann --edit
sleep 1
key Down; key Down; key Right
shot ann-edited
key F5
waitfor "Play-testing the edited level" 10
sleep 1.5
for _ in $(seq 8); do key Right; sleep 0.4; done
sleep 2
shot ann-won
key F5
sleep 1
key ctrl+u
sleep 0.5
xdotool type --delay 60 "Straight run v1"
shot ann-title
key Return
waitfor "Publishing: " 30
sleep 0.5
shot ann-published
grep -F "Publishing: Published" "$log" || { echo "share-run: not published" >&2; grep -F "Publishing:" "$log" >&2; exit 1; }
stop

# Bob, from his own data folder: from the level select to Shared levels, the level, its board with Ann's time,
# her ghost, a win.
start Bob --scene LevelSelect
sleep 2
shot bob-level-select
for k in $BOB_KEYS; do if [ "$k" = pause ]; then sleep 1.5; shot bob-on-the-way; else key "$k"; fi; done
sleep 1
shot bob-list
key Return
sleep 1.5
shot bob-board
key space
waitfor "races you" 10
key Return
waitfor "Playing shared level" 10
sleep 1.5
# Bob starts late, so Ann's ghost runs ahead of him.
sleep 1.5
key Right; sleep 0.4; key Right
shot bob-racing
for _ in $(seq 6); do key Right; sleep 0.4; done
waitfor "Shared levels: Your" 20
sleep 0.5
shot bob-won
# Continue (the focused answer) leads back to Shared levels, and Escape there to the level select.
sleep 1
key Return
sleep 1.5
shot bob-back-in-shared-levels
key Escape
sleep 1.5
shot bob-back-on-level-select
[ "$(grep -c 'LevelSelectController.Start()' "$log")" -eq 2 ] || { echo "share-run: Escape on Shared levels did not lead to the level select" >&2; exit 1; }
stop

board="$(curl -fs "$url/api/shared-levels?order=newest")"
echo "$board"
id="$(python3 -c 'import json,sys; print(json.loads(sys.argv[1])["levels"][0]["id"])' "$board")"
entries="$(curl -fs "$url/api/leaderboards/shared.$id")"
echo "$entries"
python3 -c 'import json,sys; names=sorted(e["name"] for e in json.loads(sys.argv[1])); sys.exit(0 if names==["Ann","Bob"] else 1)' "$entries" \
    || { echo "share-run: the board is not Ann and Bob" >&2; exit 1; }
ls "$work/Bob/shared-levels"
echo "share-run: Bob won Ann's level; both times are on its board"
