#!/usr/bin/env bash
# Motion, frame by frame, from the real game window: a practice match whose character the bot brain
# walks (--autoplay). Writes three strips of consecutive frames of the walking character (the same piece
# of the world cut out of each frame, one under the other, a tick where the character was drawn):
#
#   motion-60.png             60 frames a second, drawn between physics steps (as the game plays)
#   motion-60-unsmoothed.png  60 frames a second, drawn at the last physics step (--no-smoothing)
#   motion-144.png            144 frames a second, drawn between physics steps
#
# The strips step a fixed 1/60 or 1/144 s per frame, so they show exactly those rates whatever the
# machine. Then it plays live, on the wall clock, paced to 60 and to 144 frames a second, with and
# without smoothing, and prints for each run how evenly the character was drawn (the game's "motion:"
# line: frames, the rate reached, and the drawn step against speed x frame time while it walks).
#
#   tools/motion/strips.sh                      # pictures into docs/images, logs into artifacts/motion
#   OUT=/tmp/strips ROWS=6 tools/motion/strips.sh
#
# Needs the .NET SDK and, without a DISPLAY, Xvfb and Mesa's OpenGL (apt-get install xvfb libgl1-mesa-dri).
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
OUT="${OUT:-$ROOT/docs/images}"
LOGS="${LOGS:-$ROOT/artifacts/motion}"
ROWS="${ROWS:-8}"
LIVE_SECONDS="${LIVE_SECONDS:-20}"
cd "$ROOT"
mkdir -p "$OUT" "$LOGS"
WORK="$(mktemp -d)"
XVFB=""

cleanup() {
    if [ -n "$XVFB" ]; then kill "$XVFB" 2>/dev/null || true; wait "$XVFB" 2>/dev/null || true; fi
    rm -rf "$WORK"
}
trap cleanup EXIT

echo "building (Release)"
dotnet build src/Korvane.Desktop -c Release -v q -nologo >"$LOGS/build.log" 2>&1 || { cat "$LOGS/build.log"; exit 1; }
GAME="$ROOT/src/Korvane.Desktop/bin/Release/net10.0/Korvane.dll"

if [ -z "${DISPLAY:-}" ]; then
    n=90
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp -noreset >"$LOGS/xvfb.log" 2>&1 &
    XVFB=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi

# No sound device is needed to watch motion.
export ALSOFT_DRIVERS=null

game() {
    local name=$1
    shift
    dotnet "$GAME" --practice --autoplay --name Ann --seed 3 --match-length 60 --settings-dir "$WORK/$name" "$@" >"$LOGS/$name.log" 2>&1 ||
        { echo "the game failed ($name):"; tail -20 "$LOGS/$name.log"; exit 1; }
}

strip() {
    local name=$1
    shift
    echo "strip $name"
    game "$name" --screenshot "$OUT/$name.png" --strip "$ROWS" "$@"
    grep -E "strip: row" "$LOGS/$name.log" | sed 's/^info: /  /'
}

strip motion-60 --frame-rate 60
strip motion-60-unsmoothed --frame-rate 60 --no-smoothing
strip motion-144 --frame-rate 144

for rate in 60 144; do
    for smoothing in on off; do
        name="live-$rate-$smoothing"
        extra=()
        [ "$smoothing" = off ] && extra=(--no-smoothing)
        game "$name" --frame-rate "$rate" --frames $((rate * LIVE_SECONDS)) --motion-log "$LOGS/$name.txt" "${extra[@]}"
        echo "live, $rate a second, smoothing $smoothing: $(grep -o 'motion: .*' "$LOGS/$name.log")"
    done
done
