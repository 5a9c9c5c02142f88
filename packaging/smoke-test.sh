#!/usr/bin/env bash
# Starts a published build the way a player would, from / and with a fresh configuration: --version, then the
# splash, one click on its continue button, the game scene, the help closed with the back key, one move on the
# board, and a clean end on SIGTERM. Also checks that the
# window carries the game's icon. Usage: packaging/smoke-test.sh PUBLISH_DIR
# Needs Xvfb (unless DISPLAY is set), xdotool and xprop.
set -euo pipefail

[ $# -eq 1 ] || { echo "usage: $0 PUBLISH_DIR" >&2; exit 64; }
dir=$(cd "$1" && pwd)
exe="$dir/pellwyn"
fail() { echo "smoke: FAIL: $*" >&2; exit 1; }
[ -x "$exe" ] || fail "no executable pellwyn in $dir"

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1200x24" "$0" "$@"
fi

work=$(mktemp -d)
pid=
cleanup() {
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

version=$(cd / && "$exe" --version)
[[ "$version" =~ ^Pellwyn\ [0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "--version printed '$version'"
echo "smoke: $version"

log="$work/stderr"
(cd / && exec "$exe" --config-dir "$work/config" --dump-scene >/dev/null 2>"$log") &
pid=$!

wait_for() {
  local pattern=$1 tries=300
  while ! grep -qE -- "$pattern" "$log"; do
    kill -0 "$pid" 2>/dev/null || { cat "$log" >&2; fail "the game ended before '$pattern'"; }
    tries=$((tries - 1))
    [ "$tries" -gt 0 ] || { cat "$log" >&2; fail "no '$pattern' within 30 s"; }
    sleep 0.1
  done
}

wait_for '^scene-dump Splash '
wait_for 'Enabling Continue Button\.$'
wait_for '^scene-object Canvas/Continue Button active=true shown=true rect=[0-9]'
# The window may settle to another size after its first frame; the scene is dumped again then, so the latest
# rectangle is the one on screen.
sleep 0.5
rect=$(grep -E '^scene-object Canvas/Continue Button active=true shown=true rect=[0-9]' "$log" | tail -n 1 | sed 's/.*rect=//')
IFS=, read -r x y w h <<<"$rect"
window=$(xdotool search --sync --onlyvisible --pid "$pid" | head -n 1)
[ -n "$window" ] || fail "the game has no window"

# The icon property is the width, the height, then one ARGB value per pixel.
icon=$(xprop -len 1000000 -id "$window" -f _NET_WM_ICON 32c _NET_WM_ICON | sed 's/^[^=]*= *//')
[[ "$icon" == "256, 256, "* ]] || fail "the window has no 256 px icon: ${icon:0:80}"
lit=$(tr ',' '\n' <<<"$icon" | tail -n +3 | grep -cvE '^ *0$' || true)
[ "$lit" -gt 0 ] || fail "the window's icon is blank"

# Held long enough that the press and the release never land in one event poll.
xdotool mousemove --window "$window" $((x + w / 2)) $((y + h / 2)) mousedown 1 sleep 0.15 mouseup 1
wait_for '^scene-dump Gameplay '
echo "smoke: the splash led to the game scene"

# A first launch opens the help; the back key closes it, and a click on the centre field is a move.
wait_for 'Open called$'
xdotool mousemove --window "$window" 2 2 key --delay 50 Escape
sleep 0.5
rect=$(grep -E '^scene-object Board/AllFields/Polje4 active=true shown=true rect=[0-9]' "$log" | tail -n 1 | sed 's/.*rect=//')
IFS=, read -r x y w h <<<"$rect"
xdotool mousemove --window "$window" $((x + w / 2)) $((y + h / 2)) mousedown 1 sleep 0.15 mouseup 1
wait_for 'Hit is happened Polje4$'
echo "smoke: a move on the board"

kill -TERM "$pid"
status=0
wait "$pid" || status=$?
pid=
[ "$status" -eq 0 ] || { cat "$log" >&2; fail "exit code $status after SIGTERM"; }
echo "smoke: passed"
