#!/usr/bin/env bash
# Provides a local PostgreSQL server for the leaderboard storage tests.
# Usage: bash .ci/postgres.sh OUTPUT_FILE
# Installs PostgreSQL from Debian packages when missing, starts its cluster, creates a login role for
# the calling system user and the database "tangloop_test" it owns, and writes the Npgsql connection
# string to OUTPUT_FILE. The connection goes through the server's Unix socket with peer authentication
# (the system user is the credential), so there is no password to keep, print or rotate. Then:
#   export TANGLOOP_TEST_PG="$(cat OUTPUT_FILE)"
set -euo pipefail

out="${1:?usage: postgres.sh OUTPUT_FILE}"
db=tangloop_test
role="$(id -un)"
socket_dir=/var/run/postgresql

if ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1 || ! command -v pg_ctlcluster >/dev/null 2>&1; then
  echo "postgres.sh: installing PostgreSQL from Debian packages"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >/dev/null
fi

version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
if ! pg_lsclusters --no-header | awk '{print $1" "$2}' | grep -qx "$version main"; then
  pg_createcluster "$version" main >/dev/null
fi
port="$(pg_lsclusters --no-header | awk -v v="$version" '$1==v && $2=="main" {print $3}')"
if ! pg_lsclusters --no-header | awk -v v="$version" '$1==v && $2=="main" {print $4}' | grep -qx online; then
  pg_ctlcluster "$version" main start
fi

wait_ready() {
  for _ in $(seq 1 60); do
    if runuser -u postgres -- pg_isready -q -h "$socket_dir" -p "$port"; then break; fi
    sleep 0.5
  done
  runuser -u postgres -- pg_isready -q -h "$socket_dir" -p "$port"
}
wait_ready

# The stock 100 connections are too few for a benchmark at 128 connections, or for the test suites that share
# this cluster. Raised (never lowered) once; the setting needs a restart, so restart only when it changes.
want_connections=300
have_connections="$(runuser -u postgres -- psql -tAqX -h "$socket_dir" -p "$port" -d postgres -c 'SHOW max_connections')"
if [ "$have_connections" -lt "$want_connections" ]; then
  echo "postgres.sh: raising max_connections from $have_connections to $want_connections (restarts the cluster)"
  runuser -u postgres -- psql -qX -v ON_ERROR_STOP=1 -h "$socket_dir" -p "$port" -d postgres \
    -c "ALTER SYSTEM SET max_connections = $want_connections" >/dev/null
  pg_ctlcluster "$version" main restart
  wait_ready
fi

runuser -u postgres -- psql -q -X -v ON_ERROR_STOP=1 -h "$socket_dir" -p "$port" -d postgres -v role="$role" -v db="$db" >/dev/null <<'SQL'
SELECT format('CREATE ROLE %I LOGIN', :'role')
  WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = :'role') \gexec
SELECT format('CREATE DATABASE %I OWNER %I', :'db', :'role')
  WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = :'db') \gexec
SELECT format('ALTER DATABASE %I OWNER TO %I', :'db', :'role') \gexec
SQL

printf 'Host=%s;Port=%s;Database=%s;Username=%s\n' "$socket_dir" "$port" "$db" "$role" > "$out"
echo "postgres.sh: PostgreSQL $version on $socket_dir port $port, database $db for role $role; connection string in $out"
