#!/usr/bin/env bash
# Runs a command with the kernel's caps on socket buffers raised, then puts them back as they were (also on failure
# and Ctrl+C). Both server transports ask for 1 MiB of receive and send buffer per socket; the kernel grants at most
# net.core.rmem_max / wmem_max (212992 bytes on a stock kernel), and a server socket whose buffer is full drops what
# arrives (RcvbufErrors in /proc/net/snmp). Needs root; without it the command runs with the caps as they are.
# Usage: bench/with-udp-buffers.sh [--bytes N] command [args...]     (N: the caps to ensure, default 4194304)
set -euo pipefail
bytes=4194304
if [[ "${1:-}" == "--bytes" ]]; then
  bytes=$2
  shift 2
fi
keys=(net.core.rmem_max net.core.wmem_max)
declare -A before
changed=0
restore() {
  if (( changed )); then
    for k in "${keys[@]}"; do
      sysctl -qw "$k=${before[$k]}" || true
    done
    echo "socket buffer caps restored: $(sysctl -n net.core.rmem_max) / $(sysctl -n net.core.wmem_max)" >&2
  fi
}
trap restore EXIT
trap 'exit 130' INT TERM
for k in "${keys[@]}"; do
  before[$k]=$(sysctl -n "$k")
done
if [[ $(id -u) -eq 0 ]]; then
  for k in "${keys[@]}"; do
    if [[ "$bytes" != "${before[$k]}" ]]; then
      sysctl -qw "$k=$bytes"
      changed=1
    fi
  done
else
  echo "not root: socket buffer caps left at ${before[net.core.rmem_max]} / ${before[net.core.wmem_max]}" >&2
fi
echo "socket buffer caps: rmem_max $(sysctl -n net.core.rmem_max), wmem_max $(sysctl -n net.core.wmem_max)" >&2
"$@"
