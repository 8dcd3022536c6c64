#!/usr/bin/env bash
# Two real game windows play one online match against a Tangloop.MatchServer process on loopback, each with
# its own data folder, and lose a moment apart; the run reads both ranks from the logs and keeps a screenshot
# of each game-over window. One line per run, then how often the ranks came out as 1 and 2.
#
#   bench/two-window-match.sh [--runs N] [--mode timed|ordered] [--gap-px PX] [--out DIR] [--no-build]
#
# Both players hold a finger still on the strand's path near the top of the play area, so each round is lost
# when the strand's tip reaches the finger (it comes in at the top and hangs down).
#   timed    (default) A's finger is at y = 10, B's at y = 10 + PX (43 by default): the tip reaches it 0.3 s of
#            round time later. Nothing else orders the losses: each window plays on its own clock, as two
#            players at two machines would, so the real gap is what the two windows' frame rates make of it.
#   ordered  B waits until its own log shows A out, then touches the strand 18 frames later.
# Needs an X display (runs itself under xvfb-run -a without one), the .NET SDK and python3 (a free port).
set -euo pipefail

runs=10
mode=timed
gap_px=43
out=/tmp/tangloop-two-window
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --mode) mode="$2"; shift 2 ;;
    --gap-px) gap_px="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
case "$mode" in timed|ordered) ;; *) echo "--mode is timed or ordered" >&2; exit 2 ;; esac

root=$(cd "$(dirname "$0")/.." && pwd)
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" --runs "$runs" --mode "$mode" --gap-px "$gap_px" --out "$out" \
    $([ "$build" = 0 ] && echo --no-build)
fi
if [ "$build" = 1 ]; then
  dotnet build -c Release -v q --nologo "$root/src/Tangloop.Desktop" >/dev/null
  dotnet build -c Release -v q --nologo "$root/src/Tangloop.MatchServer" >/dev/null
fi
game="$root/src/Tangloop.Desktop/bin/Release/net10.0/Tangloop.Desktop.dll"
server="$root/src/Tangloop.MatchServer/bin/Release/net10.0/Tangloop.MatchServer.dll"
mkdir -p "$out"

free_udp_port() {
  python3 -c 'import socket; s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'
}

# The script of one window: first visit (age, Online, name), then its part of the match, then two screenshots.
# $1 name, $2 the lines of its match part, $3 folder for the shots.
write_script() {
  cat <<EOF
40 tap 270 622          # "How old are you?": Continue
80 tap 459 835          # Online
130 tap 270 490         # the name field
140 text $1
150 tap 370 583         # OK
160 wait Got assigned player index
$2
400 wait Online round over
430 screenshot $3/game-over.png
430 wait Own loss relayed
430 wait is out at tick
460 screenshot $3/final.png
470 quit
EOF
}

# The timestamp of the first log line holding $2 in log $1, in milliseconds of the day (empty when none).
ms_of() {
  grep -m1 -F "$2" "$1" 2>/dev/null | awk '{ split($1, t, /[:.]/); print ((t[1] * 60 + t[2]) * 60 + t[3]) * 1000 + t[4] }'
}

# The rank a window shows last: the one it opened with, or the last correction.
rank_of() {
  grep -E "Online round over with rank|Rank corrected from" "$1" 2>/dev/null | tail -1 \
    | sed -E 's/.*Online round over with rank ([0-9]+).*/\1/; s/.*Rank corrected from [0-9]+ to ([0-9]+).*/\1/'
}

tick_of() {
  grep -m1 -F "$2" "$1" 2>/dev/null | sed -E 's/.* at tick ([0-9]+).*/\1/'
}

printf '%-4s %-8s %-6s %-6s %-9s %-8s %-8s %-10s %s\n' run mode rank_a rank_b gap_ms tick_a tick_b corrected result
good=0
ties=0
for i in $(seq 1 "$runs"); do
  dir="$out/run-$i"
  rm -rf "$dir"
  mkdir -p "$dir/a" "$dir/b" "$dir/server"
  port=$(free_udp_port)
  a_part="161 down 270 10          # held on the strand's path: lost when the tip gets there"
  if [ "$mode" = timed ]; then
    b_part="161 down 270 $((10 + gap_px))          # the tip gets here later"
  else
    b_part="161 wait is out at tick
179 down 270 10          # 18 frames after A is seen out"
  fi
  write_script Anna "$a_part" "$dir/a" > "$dir/a/script.txt"
  write_script Ben "$b_part" "$dir/b" > "$dir/b/script.txt"

  dotnet "$server" --port "$port" --debug-config false --players-per-match 2 --data-dir "$dir/server" \
    > "$dir/server/out.txt" 2>&1 &
  server_pid=$!
  args=(--fixed-step --match-server-ip 127.0.0.1 --match-server-port "$port")
  timeout 300 dotnet "$game" "${args[@]}" --script "$dir/a/script.txt" --data-dir "$dir/a" > "$dir/a/out.txt" 2>&1 &
  a_pid=$!
  timeout 300 dotnet "$game" "${args[@]}" --script "$dir/b/script.txt" --data-dir "$dir/b" > "$dir/b/out.txt" 2>&1 &
  b_pid=$!
  wait "$a_pid" || true
  wait "$b_pid" || true
  kill "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true

  la="$dir/a/tangloop.log"
  lb="$dir/b/tangloop.log"
  ra=$(rank_of "$la")
  rb=$(rank_of "$lb")
  ta=$(tick_of "$la" "Own loss relayed")
  tb=$(tick_of "$lb" "Own loss relayed")
  lost_a=$(ms_of "$la" "Lost:")
  lost_b=$(ms_of "$lb" "Lost:")
  gap=$([ -n "$lost_a" ] && [ -n "$lost_b" ] && echo $((lost_b - lost_a)) || echo "?")
  corrected=$( (grep -h "Rank corrected" "$la" "$lb" 2>/dev/null || true) | wc -l)
  # Right when one shows 1 and the other 2, and rank 1 is the one whose loss the server relayed later; losses relayed
  # in the same tick share rank 1 (a tie).
  result=wrong
  if { [ "$ra" = 1 ] && [ "$rb" = 2 ] && [ "${ta:-0}" -gt "${tb:-0}" ]; } || { [ "$ra" = 2 ] && [ "$rb" = 1 ] && [ "${tb:-0}" -gt "${ta:-0}" ]; }; then
    result=ok
    good=$((good + 1))
  elif [ "$ra" = 1 ] && [ "$rb" = 1 ] && [ -n "$ta" ] && [ "$ta" = "$tb" ]; then
    result=tie
    ties=$((ties + 1))
  fi
  printf '%-4s %-8s %-6s %-6s %-9s %-8s %-8s %-10s %s\n' "$i" "$mode" "${ra:-?}" "${rb:-?}" "$gap" "${ta:-?}" "${tb:-?}" "$corrected" "$result"
done
echo "rank 1 and rank 2 in $good of $runs runs, a same-tick tie (both 1) in $ties; logs and screenshots in $out/run-*/{a,b}"
