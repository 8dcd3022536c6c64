#!/usr/bin/env bash
# Knee against cores: for 1..4 server cores, our match server with that many sockets and the bare LiteNetLib relay,
# each pinned to those cores with taskset (the generator on the others), player counts stepped until two in a row
# miss tick p99 < 16.7 ms or 99 % delivered. The tool prints both knees: with >= 99.9 % and with >= 99 % delivered.
# Takes 10-20 minutes; run it on an otherwise quiet machine.
# Usage: bench/match-knee.sh [cores...]   (default 1 2 3 4); extra options for the tool in MATCHLOAD_ARGS; the kinds in
# KINDS (default ours,baseline; ours-lnl is our server on LiteNetLib's transport instead of our wire transport).
# The kernel's caps on socket buffers are raised for the run and put back afterwards (bench/with-udp-buffers.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
if [[ -z "${MATCH_KNEE_BUFFERS:-}" ]]; then
  MATCH_KNEE_BUFFERS=1 exec bench/with-udp-buffers.sh bench/match-knee.sh "$@"
fi
dotnet build -c Release bench/Tangloop.MatchLoad >/dev/null
cores=("${@:-1 2 3 4}")
for n in ${cores[@]}; do
  # Counts from 500 per core up, in steps of 500.
  start=$(( n * 500 ))
  counts=$(seq -s, "$start" 500 12000)
  echo "== server cores $n, sockets $n"
  dotnet bench/Tangloop.MatchLoad/bin/Release/net10.0/Tangloop.MatchLoad.dll \
    --kinds "${KINDS:-ours,baseline}" --server-cores "$n" --sockets "$n" --clients "$counts" --seconds 5 --stop-at-knee true ${MATCHLOAD_ARGS:-}
done
