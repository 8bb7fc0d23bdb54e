#!/usr/bin/env bash
# Two desktop clients in windows (each on its own virtual display) and a dedicated room server: both ask
# for a quick match, meet in one room that bots fill, play the match to its rankings and go back to the
# main menu. The screens are captured as they pass the menu, the countdown, the middle of the match and
# the game-over panel. Exits non-zero when a client fails or no result comes.
#
# With HOST_QUITS_AFTER=<seconds> the first client (the room's host, its master client) quits the match
# that long after the start, and the other plays on with the bots: its screen is captured 3, 6 and 9 s
# after the quit, and it alone must bring back rankings, without the host in them.
#
#   tools/e2e/two-clients.sh            # pictures and logs in artifacts/e2e/
#   OUT=/tmp/run MATCH_LENGTH=40 tools/e2e/two-clients.sh
#   HOST_QUITS_AFTER=10 MATCH_LENGTH=40 tools/e2e/two-clients.sh
#
# Needs the .NET SDK, Xvfb and Mesa's OpenGL (apt-get install xvfb libgl1-mesa-dri) and python3.
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
OUT="${OUT:-$ROOT/artifacts/e2e}"
MATCH_LENGTH="${MATCH_LENGTH:-30}"
TIMEOUT="${TIMEOUT:-240}"
HOST_QUITS_AFTER="${HOST_QUITS_AFTER:-}"
W=1280
H=720
cd "$ROOT"
rm -rf "$OUT"
mkdir -p "$OUT"
WORK="$(mktemp -d)"
PIDS=()

cleanup() {
    for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$WORK"
}
trap cleanup EXIT

echo "building (Release)"
dotnet build src/Korvane.Desktop -c Release -v q -nologo >"$OUT/build.log" 2>&1 || { cat "$OUT/build.log"; exit 1; }
dotnet build src/Korvane.Server -c Release -v q -nologo >>"$OUT/build.log" 2>&1 || { cat "$OUT/build.log"; exit 1; }

PORT="$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
dotnet src/Korvane.Server/bin/Release/net10.0/Korvane.Server.dll --port "$PORT" >"$OUT/server.log" 2>&1 &
PIDS+=($!)
echo "room server on UDP port $PORT"

free_display() {
    local n=$1
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    echo "$n"
}

NAMES=(Ann Bob)
DISPLAYS=()
for i in 0 1; do
    d="$(free_display $((90 + i * 10)))"
    mkdir -p "$WORK/fb$i"
    Xvfb ":$d" -screen 0 "${W}x${H}x24" -fbdir "$WORK/fb$i" -nolisten tcp >"$OUT/xvfb-$i.log" 2>&1 &
    PIDS+=($!)
    DISPLAYS+=("$d")
done
sleep 1

CLIENTS=()
start_client() {
    local i=$1 name="${NAMES[$1]}" extra=()
    if [ "$i" = 0 ] && [ -n "$HOST_QUITS_AFTER" ]; then extra=(--quit-match-after "$HOST_QUITS_AFTER"); fi
    DISPLAY=":${DISPLAYS[$i]}" ALSOFT_DRIVERS=null dotnet src/Korvane.Desktop/bin/Release/net10.0/Korvane.dll \
        --server "127.0.0.1:$PORT" --name "$name" --settings-dir "$WORK/settings-$name" \
        --width "$W" --height "$H" --room-size 4 --autoplay --exit-after-match --match-length "$MATCH_LENGTH" "${extra[@]}" \
        >"$OUT/$name.json" 2>"$OUT/$name.log" &
    CLIENTS[$i]=$!
    PIDS+=($!)
}
# The second client asks once the first is in the room it made (the server says so): two requests at
# the same instant find no open room and would make one each.
start_client 0
for _ in $(seq 1 240); do
    grep -q '"Ann" joined as player' "$OUT/server.log" && break
    kill -0 "${CLIENTS[0]}" 2>/dev/null || break
    sleep 0.25
done
start_client 1

shot() { # client index, picture name
    python3 tools/e2e/xwd2png.py "$WORK/fb$1/Xvfb_screen0" "$OUT/$2.png" && echo "  ${NAMES[$1]}: $2.png"
}

# Watch each client's log and capture its screen at each moment it reaches.
declare -A DONE
start=$(date +%s)
playing_at=(0 0)
quit_at=0
while :; do
    alive=0
    for i in 0 1; do
        name="${NAMES[$i]}"
        log="$OUT/$name.log"
        kill -0 "${CLIENTS[$i]}" 2>/dev/null && alive=$((alive + 1))
        now=$(date +%s)
        if [ -z "${DONE[$i-menu]:-}" ] && grep -q "main menu open" "$log"; then
            (sleep 1; shot "$i" "$name-1-menu") & DONE[$i-menu]=1
        fi
        if [ -z "${DONE[$i-countdown]:-}" ] && grep -q "autoplay: phase countdown" "$log"; then
            (sleep 1; shot "$i" "$name-2-countdown") & DONE[$i-countdown]=1
        fi
        if [ "${playing_at[$i]}" = 0 ] && grep -q "autoplay: phase playing" "$log"; then
            playing_at[$i]=$now
        fi
        if [ -z "${DONE[$i-match]:-}" ] && [ "${playing_at[$i]}" != 0 ] && [ $((now - playing_at[i])) -ge $((MATCH_LENGTH / 2)) ] \
            && ! { [ "$i" = 0 ] && [ "$quit_at" != 0 ]; }; then
            shot "$i" "$name-3-match"; DONE[$i-match]=1
        fi
        if [ "$i" = 0 ] && [ "$quit_at" = 0 ] && grep -q "autoplay: quitting the match" "$log"; then
            quit_at=$now
            echo "  $name quit the match"
        fi
        if [ "$i" = 1 ] && [ "$quit_at" != 0 ]; then
            for after in 3 6 9; do
                if [ -z "${DONE[$i-handover-$after]:-}" ] && [ $((now - quit_at)) -ge "$after" ] && ! grep -q "autoplay: phase gameover" "$log"; then
                    shot "$i" "$name-3-after-handover-${after}s"; DONE[$i-handover-$after]=1
                fi
            done
        fi
        if [ -z "${DONE[$i-gameover]:-}" ] && grep -q "autoplay: game-over panel shown" "$log"; then
            (sleep 1.5; shot "$i" "$name-4-gameover") & DONE[$i-gameover]=1
        fi
        if [ -z "${DONE[$i-back]:-}" ] && grep -q "autoplay: back to the main menu" "$log"; then
            (sleep 1; shot "$i" "$name-5-menu-again") & DONE[$i-back]=1
        fi
    done
    [ "$alive" = 0 ] && break
    if [ $(($(date +%s) - start)) -gt "$TIMEOUT" ]; then
        echo "timed out after $TIMEOUT s" >&2
        exit 1
    fi
    sleep 0.5
done

status=0
for i in 0 1; do
    name="${NAMES[$i]}"
    if ! wait "${CLIENTS[$i]}"; then
        echo "$name: the client failed (see $OUT/$name.log)" >&2
        status=1
    fi
    if [ "$i" = 0 ] && [ -n "$HOST_QUITS_AFTER" ]; then
        if [ "$quit_at" = 0 ]; then
            echo "$name: never quit the match" >&2
            status=1
        fi
    elif ! grep -q '"rankings"' "$OUT/$name.json"; then
        echo "$name: no result line" >&2
        status=1
    else
        echo "$name: $(cat "$OUT/$name.json")"
    fi
    if ! grep -q "autoplay: phase menu" "$OUT/$name.log"; then
        echo "$name: never came back to the main menu" >&2
        status=1
    fi
done
if [ -n "$HOST_QUITS_AFTER" ]; then
    # The match went on without its host: the other client's rankings hold everybody but the host.
    if [ "$status" = 0 ] && ! python3 - "$OUT/${NAMES[1]}.json" "${NAMES[0]}" "${NAMES[1]}" <<'PY'
import json, sys
result = json.loads(open(sys.argv[1]).read().strip().splitlines()[-1])
rankings, host, me = result["rankings"], sys.argv[2], sys.argv[3]
bots = [p["name"] for p in result["participants"] if p["bot"]]
ok = host not in rankings and me in rankings and len(bots) == 2 and all(b in rankings for b in bots)
print(("after the handover: " if ok else "unexpected rankings: ") + ", ".join(rankings))
sys.exit(0 if ok else 1)
PY
    then
        status=1
    fi
# Both must have played the same match: the same rankings.
elif [ "$status" = 0 ] && [ "$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["rankings"])' "$OUT/Ann.json")" != \
     "$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["rankings"])' "$OUT/Bob.json")" ]; then
    echo "the two clients report different rankings" >&2
    status=1
fi
echo "pictures and logs in $OUT"
exit $status
