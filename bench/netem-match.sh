#!/usr/bin/env bash
# One online match over emulated network links: the match server and N headless game clients (the real
# Tangloop.Desktop host with --auto-play online) each in a network namespace of its own. Every client's link
# runs through a wire filter (vde_switch + vde wirefilter: delay and jitter, each way) and nftables rules in the
# client's namespace (random loss, each way); the server's link is plain. The kernel here has no netem, hence the
# wire filter in user space.
#
#   client ns: eth0 ── veth ── brN ── tapA ═ vde_switch(hub) ═ wirefilter ═ tapB ── br0 ── veth ── eth0 :server ns
#                              └────────── switch namespace (bridges, taps, daemons) ──────────┘
#
# It prints the measured round trip, whether everyone played to the end, how far the remote strands moved per
# frame (from the clients' --remote-motion-stats lines) and the server's tick rate (from its /metrics). Everything
# it creates (namespaces, bridges, taps, daemons, processes) is removed on exit, also on failure or Ctrl+C; every
# wait is bounded.
#
#   bench/netem-match.sh                                    # one match: 5 clients, 80 ± 20 ms each way, 2 % loss
#   bench/netem-match.sh --delay 0 --jitter 0 --loss 0      # the same match without delay or loss
#   bench/netem-match.sh --smooth off                       # the clients draw the others' strands as received
#   bench/netem-match.sh --matrix                           # all four, one table row each
#
# Needs root (namespaces) and the Debian packages vde-switch, vde-wirefilter, nftables and iputils-ping (installed
# when missing). Addresses are 198.18.0.0/24, the range set aside for network benchmarks; the namespaces have no
# route anywhere else.
set -euo pipefail

REPO="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
PLAYERS=5
DELAY=80
JITTER=20
LOSS=2
SMOOTH=on
SKILL=regular
MATCH_TIMEOUT=300
REORDER=yes
BUILD=yes
MATRIX=no
OUT=""
SEED=1

usage() {
  sed -n '2,25p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
  cat <<EOF
Options:
  --players N            clients in the match (2-14, default $PLAYERS)
  --delay MS             extra delay on each client link, each way (default $DELAY)
  --jitter MS            uniform variation of the delay, ± (default $JITTER)
  --loss PCT             random loss on each client link, each way (default $LOSS)
  --reorder yes|no       let datagrams overtake each other when their delays cross (default $REORDER)
  --smooth on|off        the clients pace the others' strand copies (default $SMOOTH)
  --skill S              beginner, regular or strong: how long the clients survive (default $SKILL)
  --seed N               seed of the clients' play (client i uses N+i; default $SEED)
  --timeout S            longest the match may take before the run is given up (default $MATCH_TIMEOUT)
  --out DIR              keep the logs there (default: a temporary folder, removed)
  --no-build             use the Release binaries as they are
  --matrix               run with and without delay and loss, each with the smoothing off and on
EOF
}

while [[ $# -gt 0 ]]; do
  case "$1" in
    --players) PLAYERS="$2"; shift 2 ;;
    --delay) DELAY="$2"; shift 2 ;;
    --jitter) JITTER="$2"; shift 2 ;;
    --loss) LOSS="$2"; shift 2 ;;
    --reorder) REORDER="$2"; shift 2 ;;
    --smooth) SMOOTH="$2"; shift 2 ;;
    --skill) SKILL="$2"; shift 2 ;;
    --seed) SEED="$2"; shift 2 ;;
    --timeout) MATCH_TIMEOUT="$2"; shift 2 ;;
    --out) OUT="$2"; shift 2 ;;
    --no-build) BUILD=no; shift ;;
    --matrix) MATRIX=yes; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "Unknown option $1 (--help lists them)" >&2; exit 2 ;;
  esac
done

[[ $(id -u) -eq 0 ]] || { echo "Needs root (network namespaces)" >&2; exit 2; }
[[ "$PLAYERS" =~ ^[0-9]+$ && "$PLAYERS" -ge 2 && "$PLAYERS" -le 14 ]] || { echo "--players wants 2 to 14" >&2; exit 2; }

if [[ "$MATRIX" == yes ]]; then
  # Each run is this script again, so each sets up and tears down on its own.
  args=(--players "$PLAYERS" --skill "$SKILL" --seed "$SEED" --timeout "$MATCH_TIMEOUT" --reorder "$REORDER")
  [[ "$BUILD" == yes ]] || args+=(--no-build)
  first=yes
  for link in "0 0 0" "$DELAY $JITTER $LOSS"; do
    read -r d j l <<<"$link"
    for p in off on; do
      run=("${args[@]}" --delay "$d" --jitter "$j" --loss "$l" --smooth "$p")
      [[ "$first" == yes ]] || run+=(--no-build)
      first=no
      if [[ -n "$OUT" ]]; then run+=(--out "$OUT/d$d-j$j-l$l-$p"); fi
      "${BASH_SOURCE[0]}" "${run[@]}" | tee /dev/stderr | grep '^| ' | tail -n 1 >>"${TMPDIR:-/tmp}/netem-matrix.$$" || true
    done
  done
  echo
  echo "| link (each way) | smoothing | round trip ms min/avg/max | played to the end | player-frames | moved back / 0 / 1 / 2 / 3+ states | largest | ticks behind avg / max | server ticks/s | ticks over 16.7 ms |"
  echo "|---|---|---|---|---|---|---|---|---|---|"
  cat "${TMPDIR:-/tmp}/netem-matrix.$$"
  rm -f "${TMPDIR:-/tmp}/netem-matrix.$$"
  exit 0
fi

need=()
command -v vde_switch >/dev/null || need+=(vde-switch)
command -v wirefilter >/dev/null || need+=(vde-wirefilter)
command -v nft >/dev/null || need+=(nftables)
command -v ping >/dev/null || need+=(iputils-ping)
command -v curl >/dev/null || need+=(curl)
if [[ ${#need[@]} -gt 0 ]]; then
  echo "Installing ${need[*]}"
  apt-get install -y -qq "${need[@]}" >/dev/null
fi

if [[ "$BUILD" == yes ]]; then
  dotnet build -c Release -v q -nologo "$REPO/src/Tangloop.Desktop" >/dev/null
  dotnet build -c Release -v q -nologo "$REPO/src/Tangloop.MatchServer" >/dev/null
fi
GAME="$REPO/src/Tangloop.Desktop/bin/Release/net10.0/Tangloop.Desktop.dll"
SERVER="$REPO/src/Tangloop.MatchServer/bin/Release/net10.0/Tangloop.MatchServer.dll"
[[ -f "$GAME" && -f "$SERVER" ]] || { echo "Release binaries missing: run without --no-build" >&2; exit 2; }

KEEP=no
if [[ -n "$OUT" ]]; then
  mkdir -p "$OUT"
  WORK="$(cd "$OUT" && pwd)"
  KEEP=yes
else
  WORK="$(mktemp -d "${TMPDIR:-/tmp}/netem-match.XXXXXX")"
fi

# Names carry this run's process id, so two runs never share a namespace.
ID="nm$$"
SW="$ID-sw"
SRV="$ID-srv"
NETS=()
PIDS=()
GROUPS_=()

cleanup() {
  local rc=$?
  set +e
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null; done
  for pid in "${PIDS[@]}"; do
    for _ in 1 2 3 4 5 6 7 8 9 10; do kill -0 "$pid" 2>/dev/null || break; sleep 0.3; done
    kill -9 "$pid" 2>/dev/null
  done
  for g in "${GROUPS_[@]}"; do kill -- "-$g" 2>/dev/null; done
  for f in "$WORK"/vde*.pid; do [[ -f "$f" ]] && kill "$(cat "$f")" 2>/dev/null; done
  sleep 0.2
  for n in "${NETS[@]}"; do ip netns delete "$n" 2>/dev/null; done
  if [[ "$KEEP" == no ]]; then rm -rf "$WORK"; fi
  exit $rc
}
trap cleanup EXIT
trap 'exit 130' INT TERM

mac() { printf '02:6e:6d:00:00:%02x' "$1"; }
addr() { echo "198.18.0.$1"; }

ip netns add "$SW"; NETS+=("$SW")
ip -n "$SW" link set lo up
ip -n "$SW" link add br0 type bridge
ip -n "$SW" link set br0 up

# host <netns> <number>: a namespace with eth0 at 198.18.0.<number>, its peer "v<number>" left in the switch namespace.
host() {
  ip netns add "$1"; NETS+=("$1")
  ip -n "$1" link set lo up
  ip -n "$SW" link add "v$2" type veth peer name eth0 netns "$1"
  ip -n "$1" link set eth0 address "$(mac "$2")"
  ip -n "$1" addr add "$(addr "$2")/24" dev eth0
  ip -n "$1" link set eth0 up
  ip -n "$SW" link set "v$2" up
}

host "$SRV" 1
ip -n "$SW" link set v1 master br0

FILTER=()
if [[ "$DELAY" != 0 || "$JITTER" != 0 ]]; then FILTER+=(-d "${DELAY}+${JITTER}U"); fi
if [[ "$REORDER" == yes ]]; then FILTER+=(-N); fi
LOSS_PER_10K=$(awk -v l="$LOSS" 'BEGIN { printf "%d", l * 100 + 0.5 }')

CLIENTS=()
for i in $(seq 1 "$PLAYERS"); do
  n=$((10 + i))
  ns="$ID-c$i"
  CLIENTS+=("$ns")
  host "$ns" "$n"
  # The client's link goes to a bridge of its own with tap A; the wire filter joins tap A's hub to tap B on br0.
  ip -n "$SW" link add "br$n" type bridge
  ip -n "$SW" tuntap add dev "ta$n" mode tap
  ip -n "$SW" tuntap add dev "tb$n" mode tap
  ip -n "$SW" link set "v$n" master "br$n"
  ip -n "$SW" link set "ta$n" master "br$n"
  ip -n "$SW" link set "tb$n" master br0
  for d in "br$n" "ta$n" "tb$n"; do ip -n "$SW" link set "$d" up; done
  ip netns exec "$SW" vde_switch --daemon --hub --tap "ta$n" --sock "$WORK/vde$n" --pidfile "$WORK/vde$n.pid" \
    </dev/null >"$WORK/vde$n.log" 2>&1
  for _ in $(seq 50); do [[ -S "$WORK/vde$n/ctl" ]] && break; sleep 0.1; done
  # wirefilter wants a console on stdin; its shell leads a session of its own, so its group id ends both.
  ip netns exec "$SW" setsid -f sh -c 'echo $$ >"$0"; sleep infinity | exec wirefilter -v "$1:tap://$2" $3' \
    "$WORK/wf$n.pgid" "$WORK/vde$n" "tb$n" "${FILTER[*]}" </dev/null >"$WORK/wf$n.log" 2>&1
  for _ in $(seq 50); do [[ -s "$WORK/wf$n.pgid" ]] && break; sleep 0.1; done
  GROUPS_+=("$(cat "$WORK/wf$n.pgid")")
  if [[ "$LOSS_PER_10K" -gt 0 ]]; then
    ip netns exec "$ns" nft -f - <<EOF
table inet netem_loss {
  chain in { type filter hook input priority 0; meta l4proto udp numgen random mod 10000 < $LOSS_PER_10K drop; }
  chain out { type filter hook output priority 0; meta l4proto udp numgen random mod 10000 < $LOSS_PER_10K drop; }
}
EOF
  fi
done

# Static neighbours: no address resolution waits on the delayed links.
ALL=("$SRV:1")
for i in $(seq 1 "$PLAYERS"); do ALL+=("$ID-c$i:$((10 + i))"); done
for a in "${ALL[@]}"; do
  for b in "${ALL[@]}"; do
    [[ "$a" == "$b" ]] && continue
    ip -n "${a%%:*}" neigh replace "$(addr "${b##*:}")" lladdr "$(mac "${b##*:}")" dev eth0 nud permanent
  done
done

# The link as a packet sees it: 20 pings from the first client to the server.
RTT=$(ip netns exec "$ID-c1" ping -q -c 20 -i 0.1 -W 2 "$(addr 1)" 2>/dev/null | awk -F'[/ ]' '/^rtt|^round-trip/ { printf "%.0f/%.0f/%.0f", $7, $8, $9 }' || true)
RTT=${RTT:-"no answer"}
echo "Round trip client 1 to server (ms min/avg/max): $RTT"

METRICS=9464
mkdir -p "$WORK/srv"
ip netns exec "$SRV" dotnet "$SERVER" --port 3000 --debug-config false --players-per-match "$PLAYERS" \
  --metrics-port "$METRICS" --data-dir "$WORK/srv" </dev/null >"$WORK/srv/out.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 100); do grep -q "Listening" "$WORK/srv/matchserver.log" 2>/dev/null && break; sleep 0.1; done

scrape() { ip netns exec "$SRV" curl -s --max-time 2 "http://127.0.0.1:$METRICS/metrics" || true; }
metric() { awk -v m="$1" '$1 == m || index($1, m "{") == 1 { print $2; exit }'; }
bucket() { awk -v le="$1" 'index($1, "tangloop_match_tick_duration_seconds_bucket") == 1 && index($1, "le=\"" le "\"") { print $2; exit }'; }

CPIDS=()
for i in $(seq 1 "$PLAYERS"); do
  mkdir -p "$WORK/c$i"
  ip netns exec "$ID-c$i" dotnet "$GAME" --headless --data-dir "$WORK/c$i" \
    --match-server-ip "$(addr 1)" --match-server-port 3000 --random-seed "$((SEED + i))" \
    --auto-play online --auto-name "player$i" --auto-skill "$SKILL" --auto-seed "$((SEED + i))" \
    --remote-motion-stats --smooth-remote-strands "$SMOOTH" </dev/null >"$WORK/c$i/out.log" 2>&1 &
  PIDS+=($!)
  CPIDS+=($!)
done

# The match starts when every client is queued; the server's tick counter is read then and when it ends.
T0=""; TICKS0=""
deadline=$((SECONDS + MATCH_TIMEOUT))
while [[ $SECONDS -lt $deadline ]]; do
  if [[ -z "$T0" ]] && grep -q "Auto play: the match started" "$WORK"/c*/tangloop.log 2>/dev/null; then
    T0=$(date +%s.%N); M0=$(scrape); TICKS0=$(metric tangloop_match_ticks_total <<<"$M0")
    SLOW0=$(bucket 0.0167 <<<"$M0"); ALL0=$(metric tangloop_match_tick_duration_seconds_count <<<"$M0")
  fi
  alive=0
  for pid in "${CPIDS[@]}"; do kill -0 "$pid" 2>/dev/null && alive=$((alive + 1)); done
  [[ $alive -eq 0 ]] && break
  # The last client's round over, the match has ended for everyone: read the server before it idles.
  if [[ -n "$T0" && $(grep -l "Auto play: the match played to the end\|Auto play: left" "$WORK"/c*/tangloop.log 2>/dev/null | wc -l) -ge 1 && -z "${T1:-}" ]]; then
    T1=$(date +%s.%N); M1=$(scrape)
  fi
  sleep 0.5
done
[[ -n "${T1:-}" ]] || { T1=$(date +%s.%N); M1=$(scrape); }
TIMED_OUT=no
for pid in "${CPIDS[@]}"; do kill -0 "$pid" 2>/dev/null && TIMED_OUT=yes; done

ENDED=0; LEFT=""
for i in $(seq 1 "$PLAYERS"); do
  log="$WORK/c$i/tangloop.log"
  if grep -q "Auto play: the match played to the end" "$log" 2>/dev/null; then
    ENDED=$((ENDED + 1))
  else
    LEFT+=" player$i: $(grep -o "Auto play: left.*" "$log" 2>/dev/null | tail -n 1 || echo "no result")"
  fi
  grep -h "Auto play: the match played\|Auto play: left\|Remote strands per frame" "$log" 2>/dev/null | sed "s/^/  player$i /" || true
done

# Sum the clients' per-frame counts (shares of their player-frames) into one distribution.
MOTION=$(grep -h "Remote strands per frame" "$WORK"/c*/tangloop.log 2>/dev/null | sed -E \
  's/.*: ([0-9]+) player-frames, moved back ([0-9.]+) %, 0 states ([0-9.]+) %, 1 ([0-9.]+) %, 2 ([0-9.]+) %, 3\+ ([0-9.]+) %, largest ([0-9.]+); drawn ([0-9.]+) ticks behind the newest state on average, at most ([0-9.]+)/\1 \2 \3 \4 \5 \6 \7 \8 \9/' |
  awk '{ F += $1; for (k = 2; k <= 6; k++) S[k] += $1 * $k; if ($7 > L) L = $7; A += $1 * $8; if ($9 > M) M = $9 }
    END { if (F == 0) { print "none"; exit }
          printf "%d|%.2f / %.2f / %.2f / %.2f / %.2f %%|%.1f|%.2f / %.1f\n", F, S[2] / F, S[3] / F, S[4] / F, S[5] / F, S[6] / F, L, A / F, M }' || true)

TICKS1=$(metric tangloop_match_ticks_total <<<"$M1")
SLOW1=$(bucket 0.0167 <<<"$M1"); ALL1=$(metric tangloop_match_tick_duration_seconds_count <<<"$M1")
RATE="n/a"; OVER="n/a"
if [[ -n "$T0" && -n "$TICKS0" && -n "$TICKS1" ]]; then
  RATE=$(awk -v a="$TICKS0" -v b="$TICKS1" -v t0="$T0" -v t1="$T1" 'BEGIN { printf "%.2f", (b - a) / (t1 - t0) }')
  if [[ -n "$SLOW0" && -n "$SLOW1" && -n "$ALL0" && -n "$ALL1" ]]; then
    OVER=$(awk -v s0="$SLOW0" -v s1="$SLOW1" -v a0="$ALL0" -v a1="$ALL1" 'BEGIN { n = a1 - a0; printf "%.2f %%", (n > 0 ? 100 * (n - (s1 - s0)) / n : 0) }')
  fi
fi

LINK="none"
[[ "$DELAY" != 0 || "$JITTER" != 0 || "$LOSS" != 0 ]] && LINK="$DELAY ± $JITTER ms, $LOSS % loss"
echo "Played to the end: $ENDED of $PLAYERS${LEFT:+ (}${LEFT# }${LEFT:+)}; timed out: $TIMED_OUT"
echo "Server ticks per second over the match: $RATE; ticks longer than 16.7 ms: $OVER"
echo "Logs: $WORK$([[ "$KEEP" == no ]] && echo ' (removed on exit; --out DIR keeps them)')"
IFS='|' read -r PF MOVED LARGEST BEHIND <<<"$MOTION"
echo "| $LINK | $SMOOTH | $RTT | $ENDED / $PLAYERS | ${PF:-none} | ${MOVED:-} | ${LARGEST:-} | ${BEHIND:-} | $RATE | $OVER |"
[[ "$ENDED" -eq "$PLAYERS" && "$TIMED_OUT" == no ]]
