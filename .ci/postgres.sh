#!/usr/bin/env bash
# Provides a local PostgreSQL server for the leaderboard storage tests.
# Usage: bash .ci/postgres.sh OUTPUT_FILE
# Installs PostgreSQL from Debian packages when missing, starts a cluster on 127.0.0.1, creates the
# role and database "tangloop_test" with a fresh random password, and writes the Npgsql connection
# string to OUTPUT_FILE (mode 600). The password is never printed. Then, for the tests:
#   export TANGLOOP_TEST_PG="$(cat OUTPUT_FILE)"
set -euo pipefail

out="${1:?usage: postgres.sh OUTPUT_FILE}"
db=tangloop_test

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

for _ in $(seq 1 60); do
  if runuser -u postgres -- pg_isready -q -h 127.0.0.1 -p "$port"; then break; fi
  sleep 0.5
done
runuser -u postgres -- pg_isready -q -h 127.0.0.1 -p "$port"

password="$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')"
# The password goes through standard input, never through a command line that ps could show.
{
  printf '\\set pw %s\n' "$password"
  cat <<'SQL'
SELECT format('CREATE ROLE tangloop_test LOGIN PASSWORD %L', :'pw')
  WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = 'tangloop_test') \gexec
SELECT format('ALTER ROLE tangloop_test LOGIN PASSWORD %L', :'pw') \gexec
SELECT 'CREATE DATABASE tangloop_test OWNER tangloop_test'
  WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = 'tangloop_test') \gexec
SQL
} | runuser -u postgres -- psql -q -X -v ON_ERROR_STOP=1 -p "$port" -d postgres >/dev/null

umask 077
printf 'Host=127.0.0.1;Port=%s;Database=%s;Username=tangloop_test;Password=%s\n' "$port" "$db" "$password" > "$out"
echo "postgres.sh: PostgreSQL $version listening on 127.0.0.1:$port, connection string written to $out"
