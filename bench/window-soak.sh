#!/usr/bin/env bash
# Long window soak: the training battle in a real window under its own Xvfb, End Turn clicked every
# few seconds and the battle restarted from the pause menu every few minutes, the resident set
# (and its peak) written every 30 s. Prints a table at the end: the first battle's end, each restart,
# and the last sample, each against the first battle's end.
#
#   bench/window-soak.sh [-m MINUTES] [-r RESTART_MIN] [-t TURN_S] [-c CPUS] [-d DISPLAY] [-o OUTDIR] [-b BINDIR]
#
# BINDIR is a Release output folder (src/Desktop/bin/Release/net10.0); copy it elsewhere first when
# you mean to rebuild while the soak runs. The clicks assume the default 1280x720 window.
set -u
minutes=60; restart_min=5; turn_s=6; cpus=0-1; display=:97
outdir=/tmp/hexmarch-soak; bindir=src/Desktop/bin/Release/net10.0
while getopts "m:r:t:c:d:o:b:" opt; do
  case $opt in
    m) minutes=$OPTARG ;; r) restart_min=$OPTARG ;; t) turn_s=$OPTARG ;; c) cpus=$OPTARG ;;
    d) display=$OPTARG ;; o) outdir=$OPTARG ;; b) bindir=$OPTARG ;;
    *) echo "usage: $0 [-m MIN] [-r RESTART_MIN] [-t TURN_S] [-c CPUS] [-d DISPLAY] [-o OUTDIR] [-b BINDIR]" >&2; exit 2 ;;
  esac
done
[ -x "$bindir/Hexmarch" ] || { echo "no game at $bindir/Hexmarch" >&2; exit 2; }
mkdir -p "$outdir"; rm -rf "$outdir/data"; mkdir -p "$outdir/shots"
samples="$outdir/rss.tsv"; events="$outdir/events.txt"; : > "$events"
printf 'seconds\trss_kib\thwm_kib\n' > "$samples"

Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > "$outdir/xvfb.log" 2>&1 &
xvfb=$!
sleep 1
export DISPLAY=$display
HEXMARCH_LOG=debug taskset -c "$cpus" "$bindir/Hexmarch" --data-dir "$outdir/data" \
  --scene LearnerBattleA --deploy random --seed 1 > "$outdir/game.out" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null; sleep 2; kill $xvfb 2>/dev/null' EXIT

click() { xdotool mousemove "$1" "$2" click 1; }
status_kib() { awk -v k="$1:" '$1 == k { print $2 }' "/proc/$game/status" 2>/dev/null; }

start=$(date +%s); end=$((start + minutes * 60)); next_sample=$start
next_restart=$((start + restart_min * 60)); next_turn=$((start + 15)); battle=1
while [ "$(date +%s)" -lt "$end" ]; do
  kill -0 $game 2>/dev/null || { echo "the game stopped" | tee -a "$events" >&2; break; }
  now=$(date +%s)
  if [ "$now" -ge "$next_sample" ]; then
    printf '%d\t%s\t%s\n' $((now - start)) "$(status_kib VmRSS)" "$(status_kib VmHWM)" >> "$samples"
    next_sample=$((next_sample + 30))
  fi
  if [ "$now" -ge "$next_restart" ]; then
    import -window root "$outdir/shots/before-restart-$battle.png" 2>/dev/null
    printf '%d\tend of battle %d\t%s\n' $((now - start)) $battle "$(status_kib VmRSS)" >> "$events"
    click 1219 28; sleep 1.5      # Pause
    click 640 498; sleep 1.5      # Restart
    click 555 413                 # confirm
    battle=$((battle + 1)); next_restart=$((next_restart + restart_min * 60)); next_turn=$((now + 15))
  elif [ "$now" -ge "$next_turn" ]; then
    click 1180 673                # End Turn
    next_turn=$((now + turn_s))
  fi
  sleep 1
done
now=$(date +%s)
printf '%d\tlast\t%s\n' $((now - start)) "$(status_kib VmRSS)" >> "$events"
hwm=$(status_kib VmHWM)
import -window root "$outdir/shots/last.png" 2>/dev/null

awk -F'\t' -v hwm="$hwm" '
  NR == FNR { next }
  { if (base == "") base = $3
    printf "%6.1f min  %-18s %8.1f MiB  %+6.2f %%\n", $1 / 60, $2, $3 / 1024, ($3 - base) * 100 / base }
  END { if (hwm != "") printf "peak resident set %.1f MiB\n", hwm / 1024 }' "$samples" "$events" | tee "$outdir/table.txt"
awk -F'\t' 'NR > 1 && $2 != "" { if ($2 > max) { max = $2; at = $1 } }
  END { printf "highest 30 s sample %.1f MiB at %.1f min\n", max / 1024, at / 60 }' "$samples" | tee -a "$outdir/table.txt"
