#!/usr/bin/env bash
# Whole-process figures of the game's window, each launch under its own Xvfb with software GL:
# first frame (the game's log line), resident memory at 10 s, CPU while idle and focused (16.5-21.5 s
# after launch: a returning player's curtain waits up to 8 s on the app-open card and lifts at
# about 10.7 s, and the HUD's buttons shake at 15 s), CPU while another window has the focus (23-33 s). With --tuxpaint, Tux Paint is
# launched in the same batch (interleaved) for the memory figure. With --rest S, CPU while focused
# on the level screen is averaged over S seconds from 16.5 s instead (a minute holds four of the
# HUD's 15-s button shakes), and the unfocused figure is left out.
#
#   bench/window-figures.sh [--runs N] [--tuxpaint] [--rest S] [--env VAR=VALUE]... -- GAME_COMMAND...
#   e.g. bench/window-figures.sh --runs 3 --tuxpaint -- dotnet src/TraceTint.Desktop/bin/Release/net10.0/TraceTint.dll
#
# The game plays as a returning player (level 2, consent answered): a data directory made once by
# an autoplay of one level is copied for every launch. Prints one line per launch and the medians.
# The machine may be shared: compare ratios taken in the same batch.
set -euo pipefail

runs=3
tux=0
rest=5
envs=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --tuxpaint) tux=1; shift ;;
    --rest) rest=$2; shift 2 ;;
    --env) envs+=("$2"); shift 2 ;;
    --) shift; break ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
[ $# -gt 0 ] || { echo "give the game's command after --" >&2; exit 2; }
# The unfocused figure gives another window the focus: without xclock that wait would never end.
if [ "$rest" = 5 ] && ! command -v xclock >/dev/null; then
  echo "the unfocused figure needs xclock (Debian's x11-apps); install it or give --rest S" >&2; exit 2
fi
game=("$@")

work=$(mktemp -d /tmp/tt-figures-XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

display=$(( 200 + RANDOM % 300 ))

start_x() {
  Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xpid=$!
  pids+=("$xpid")
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.05; done
}

# Tux Paint ignores a plain TERM while it asks about saving: kill it after 3 s.
stop_pid() {
  kill "$1" 2>/dev/null || true
  for _ in $(seq 30); do kill -0 "$1" 2>/dev/null || break; sleep 0.1; done
  kill -9 "$1" 2>/dev/null || true
  wait "$1" 2>/dev/null || true
}

ticks() { awk '{print $14 + $15}' "/proc/$1/stat" 2>/dev/null || echo 0; }
rss_mib() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status" 2>/dev/null || echo 0; }
hz=$(getconf CLK_TCK)

# A returning player's data directory.
start_x
DISPLAY=":$display" env "${envs[@]}" "${game[@]}" --autoplay --levels 1 --data-dir "$work/player" >"$work/prep.log" 2>&1 || {
  echo "preparing the player failed:" >&2; tail -5 "$work/prep.log" >&2; exit 1; }
stop_pid "$xpid"

sleep_until() { # seconds since $t0
  local now; now=$(date +%s.%N)
  local left; left=$(awk -v a="$1" -v n="$now" -v t="$t0" 'BEGIN { d = a - (n - t); print (d > 0 ? d : 0) }')
  sleep "$left"
}

one_game() {
  # Launched as a player launches it, with no arguments: the data directory comes from XDG_DATA_HOME.
  rm -rf "$work/xdg"; mkdir -p "$work/xdg"; cp -r "$work/player" "$work/xdg/trace-tint"
  start_x
  t0=$(date +%s.%N)
  DISPLAY=":$display" XDG_DATA_HOME="$work/xdg" env "${envs[@]}" "${game[@]}" >"$work/game.log" 2>&1 &
  local gpid=$!
  pids+=("$gpid")
  sleep_until 10; local rss; rss=$(rss_mib "$gpid")
  sleep_until 16.5; local c5; c5=$(ticks "$gpid")
  local rest_end; rest_end=$(awk -v r="$rest" 'BEGIN { print 16.5 + r }')
  sleep_until "$rest_end"; local c10; c10=$(ticks "$gpid")
  if [ "$rest" != 5 ]; then
    stop_pid "$gpid"; stop_pid "$xpid"
    awk -v a="$c5" -v b="$c10" -v hz="$hz" -v rss="$rss" -v r="$rest" \
      'BEGIN { printf "game     first frame - | idle focused %.2f %% (over %s s) | RSS@10s %s MiB | unfocused - %%\n", (b - a) * 100 / hz / r, r, rss }'
    return
  fi
  DISPLAY=":$display" xclock -geometry 100x100+1100+0 >/dev/null 2>&1 &
  local cpid=$!
  pids+=("$cpid")
  sleep 0.5
  DISPLAY=":$display" xdotool search --sync --class xclock windowfocus --sync >/dev/null 2>&1 || true
  sleep_until 23; local c11; c11=$(ticks "$gpid")
  sleep_until 33; local c21; c21=$(ticks "$gpid")
  stop_pid "$gpid"; stop_pid "$cpid"; stop_pid "$xpid"
  local first; first=$(grep -o 'first frame after [0-9]* ms[^"]*' "$work/game.log" | head -1 | sed 's/first frame after //')
  awk -v a="$c5" -v b="$c10" -v c="$c11" -v d="$c21" -v hz="$hz" -v rss="$rss" -v f="$first" \
    'BEGIN { printf "game     first frame %s | idle focused %.2f %% | RSS@10s %s MiB | unfocused %.2f %%\n", f, (b - a) * 100 / hz / 5, rss, (d - c) * 100 / hz / 10 }'
}

one_tux() {
  mkdir -p "$work/tuxhome"
  start_x
  t0=$(date +%s.%N)
  DISPLAY=":$display" HOME="$work/tuxhome" tuxpaint --windowed >/dev/null 2>&1 &
  local tpid=$!
  pids+=("$tpid")
  sleep_until 10; local rss; rss=$(rss_mib "$tpid")
  stop_pid "$tpid"; stop_pid "$xpid"
  echo "tuxpaint RSS@10s $rss MiB"
}

out="$work/out"
: >"$out"
for i in $(seq "$runs"); do
  one_game | tee -a "$out"
  if [ "$tux" = 1 ] && command -v tuxpaint >/dev/null; then one_tux | tee -a "$out"; fi
done

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR) print v[int((NR + 1) / 2)] }'; }
echo "medians of $runs:"
echo "  first frame ms:      $(grep '^game' "$out" | sed 's/.*first frame \([0-9]*\).*/\1/' | median)"
echo "  ... since the process started: $(grep '^game' "$out" | sed 's/.*(\([0-9]*\) ms since.*/\1/' | median)"
echo "  idle focused %:      $(grep '^game' "$out" | sed 's/.*idle focused \([0-9.]*\).*/\1/' | median)"
echo "  RSS@10s MiB:         $(grep '^game' "$out" | sed 's/.*RSS@10s \([0-9]*\).*/\1/' | median)"
echo "  unfocused %:         $(grep '^game' "$out" | sed 's/.*unfocused \([0-9.]*\).*/\1/' | median)"
[ "$tux" = 1 ] && echo "  tuxpaint RSS@10s:    $(grep '^tuxpaint' "$out" | sed 's/.*RSS@10s \([0-9]*\).*/\1/' | median)"
exit 0
