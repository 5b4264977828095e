# Shared by the window scripts that play against a leaderboard server of their own: sourced, not run. Before it,
# set `name` (for messages), `work` (a fresh folder with a `server` folder in it) and `serverdll`; `KEY_GAP`
# (seconds after a key is let go) is 0.1 unless set. It starts a virtual X screen and the server on a free loopback
# port (`url`), stops both and the game at exit, and gives: shot NAME, key KEY, waitfor LINE SECONDS (in `log`),
# show_window (waits for the game's window and focuses it), stop (the game).
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
url="http://127.0.0.1:$port"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
dotnet "$serverdll" --urls "$url" --LeaderboardServer:DataFolder="$work/server" --LeaderboardServer:SharedLevels:SearchSeconds=3 >"$work/server.log" 2>&1 &
server=$!
game=""
cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    kill "$server" 2>/dev/null || true
    kill "$xvfb" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(head -n 1 "$work/display")"
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done
for _ in $(seq 200); do curl -fs "$url/health" >/dev/null 2>&1 && break; sleep 0.1; done
curl -fs "$url/health" >/dev/null || { echo "$name: the server did not start" >&2; cat "$work/server.log" >&2; exit 1; }

step=0
shot() {
    step=$((step + 1))
    [ -n "${SHOTS:-}" ] && import -window root "$SHOTS/$(printf %02d $step)-$1.png"
    return 0
}
key() { xdotool keydown "$1"; sleep 0.05; xdotool keyup "$1"; sleep "${KEY_GAP:-0.1}"; }
log=""
waitfor() { # a log line, within seconds
    for _ in $(seq $(( $2 * 10 ))); do grep -qF -- "$1" "$log" && return 0; sleep 0.1; done
    echo "$name: no \"$1\" in $log within $2 s" >&2; tail -30 "$log" >&2; exit 1
}
show_window() {
    local window=""
    for _ in $(seq 300); do
        window="$(xdotool search --onlyvisible --name '^Milk Run' 2>/dev/null | head -1 || true)"
        [ -n "$window" ] && break
        sleep 0.1
    done
    [ -n "$window" ] || { echo "$name: no window" >&2; cat "$log" >&2; exit 1; }
    for _ in $(seq 100); do xdotool windowfocus --sync "$window" 2>/dev/null && break; sleep 0.1; done
}
stop() {
    kill "$game" 2>/dev/null || true
    wait "$game" 2>/dev/null || true
    game=""
}
