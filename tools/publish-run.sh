#!/usr/bin/env bash
# Publish on My levels, keyboard only, in a virtual X screen against a leaderboard server of its own, each key
# held about 50 ms: Zed, not signed in, is told to sign in and nothing is published; Eve's level, not won yet,
# opens in the editor with what to do; she wins its play-test, leaves the editor and publishes it from My levels.
# Screenshots of each step go to SHOTS=DIR when it is set (needs ImageMagick's import). Exit 0 when Eve's level
# is the one level listed.
#   tools/publish-run.sh [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in Xvfb xdotool dotnet curl python3; do
    command -v "$tool" >/dev/null || { echo "publish-run: $tool is needed" >&2; exit 2; }
done
[ "${1:-}" = "--no-build" ] || { dotnet build src/MilkRun.Desktop -v q -nologo >/dev/null; dotnet build src/MilkRun.Server -v q -nologo >/dev/null; }
program="src/MilkRun.Desktop/bin/Debug/net10.0/MilkRun.Desktop.dll"
serverdll="src/MilkRun.Server/bin/Debug/net10.0/MilkRun.Server.dll"

work="$(mktemp -d)"
mkdir -p "$work/Zed/levels" "$work/Eve/levels" "$work/server"
for who in Zed Eve; do
    for n in 1 2; do
        cat >"$work/$who/levels/corridor-$n.level" <<LEVEL
; A corridor to publish.
level: 1
scene: Corridor $n
star1: 30
star2: 15
star3: 8
milk: 0
baby: facing RIGHT

map:
#######
#B...E#
#######

solution: RIGHT RIGHT RIGHT RIGHT
LEVEL
    done
done
name=publish-run
KEY_GAP=0.15
source tools/window-and-server.sh

start() { # player folder, then the program's own options
    local who="$1"; shift
    log="$work/$who.log"
    dotnet "$program" --mute --verbose --server "$url" --data-dir "$work/$who" --scene MyLevels "$@" >"$log" 2>&1 &
    game=$!
    show_window
    sleep 2
}
# From Shared levels, where the focus starts: the first level, down to Back, right past the editor to Publish.
to_publish() { key Tab; key Down; key Right; key Right; }

# Zed is not signed in: the page's line says so.
start Zed
to_publish
key Return
sleep 0.5
shot zed-sign-in-first
stop

# Eve, signed in: the level is not won yet, so it opens in the editor; she wins it there and publishes from the page.
start Eve --player Eve
waitfor "signed in to" 20
to_publish
key Return
waitfor "in the editor: Win a play-test" 10
sleep 1
shot eve-win-it-first
key F5
waitfor "Play-testing the edited level" 10
sleep 1.5
for _ in 1 2 3 4 5; do key Right; sleep 0.4; done
sleep 2
shot eve-won
key F5
sleep 1
key ctrl+q
sleep 1.5
to_publish
key Return
waitfor "Publishing: " 30
sleep 0.5
shot eve-published
grep -F "Publishing: Published \"Corridor 1\"" "$log" || { echo "publish-run: not published" >&2; grep -F "Publishing:" "$log" >&2; exit 1; }
stop

listed="$(curl -fs "$url/api/shared-levels?order=newest")"
echo "$listed"
python3 -c 'import json,sys; l=json.loads(sys.argv[1])["levels"]; sys.exit(0 if [(x["title"], x["creator"]) for x in l]==[("Corridor 1","Eve")] else 1)' "$listed" \
    || { echo "publish-run: the list is not Eve's one level" >&2; exit 1; }
echo "publish-run: Zed was told to sign in; Eve's level opened in the editor until won, then was published from My levels"
