#!/usr/bin/env bash
# Knee against cores: for 1..4 server cores, our match server with its default sockets and job workers for that many
# cores (SOCKETS=same: as many sockets as cores; JOB_WORKERS=N to set them) and the bare LiteNetLib relay,
# each pinned to those cores with taskset (the generator on the others), player counts stepped until two in a row
# miss tick p99 < 16.7 ms or 99 % delivered. The tool prints both knees: with >= 99.9 % and with >= 99 % delivered.
# Takes 10-20 minutes; run it on an otherwise quiet machine.
# Usage: bench/match-knee.sh [cores...]   (default 1 2 3 4); extra options for the tool in MATCHLOAD_ARGS; the kinds in
# KINDS (default ours,baseline; STEP the player step, default 500; ours-lnl is our server on LiteNetLib's transport instead of our wire transport).
# The kernel's caps on socket buffers are raised for the run and put back afterwards (bench/with-udp-buffers.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
if [[ -z "${MATCH_KNEE_BUFFERS:-}" ]]; then
  MATCH_KNEE_BUFFERS=1 exec bench/with-udp-buffers.sh bench/match-knee.sh "$@"
fi
dotnet build -c Release bench/Tangloop.MatchLoad >/dev/null
cores=("${@:-1 2 3 4}")
for n in ${cores[@]}; do
  # Counts from STEP (500) per core up, in steps of STEP.
  step=${STEP:-500}
  start=$(( n * step ))
  counts=$(seq -s, "$start" "$step" 14000)
  extra=()
  if [[ "${SOCKETS:-}" == same ]]; then extra+=(--sockets "$n"); fi
  if [[ -n "${JOB_WORKERS:-}" ]]; then extra+=(--job-workers "$JOB_WORKERS"); fi
  echo "== server cores $n ${extra[*]:-(server defaults)}"
  dotnet bench/Tangloop.MatchLoad/bin/Release/net10.0/Tangloop.MatchLoad.dll \
    --kinds "${KINDS:-ours,baseline}" --server-cores "$n" "${extra[@]}" --clients "$counts" --seconds 5 --stop-at-knee true ${MATCHLOAD_ARGS:-}
done
