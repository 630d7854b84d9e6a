#!/usr/bin/env bash
# Makes a PostgreSQL server available on loopback for the server's tests and prints the connection string
# they read from TESSERA_TEST_PG:
#
#   export TESSERA_TEST_PG="$(bash .ci/postgres.sh)"
#
# Runs as root. Installs Debian's postgresql when missing, creates and starts the newest version's "main"
# cluster listening on 127.0.0.1 only, and creates the role and database tessera_test (password tessera_test,
# a test fixture, reachable only from this machine). Safe to run again: whatever already exists is kept.
# Prints only the connection string; on failure it explains on stderr and exits non-zero.
set -euo pipefail

log=$(mktemp)
trap 'rm -f "$log"' EXIT
fail() { echo "postgres.sh: $1" >&2; cat "$log" >&2; exit 1; }

if ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1 || ! command -v pg_ctlcluster >/dev/null; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >"$log" 2>&1 || fail "apt-get update failed"
    apt-get install -y -qq postgresql >"$log" 2>&1 || fail "installing postgresql failed"
fi

version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
cluster() { pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" { print $'"$1"' }'; }

if [ -z "$(cluster 3)" ]; then
    pg_createcluster "$version" main >"$log" 2>&1 || fail "pg_createcluster $version main failed"
fi
# Settings as drop-ins of their own, written when missing or different; a running cluster is restarted to take
# them in.
setting() {
    local file="/etc/postgresql/$version/main/conf.d/$1"
    local wanted
    wanted=$(printf '%s\n' "${@:2}")
    [ -f "$file" ] && [ "$(cat "$file")" = "$wanted" ] && return 0
    mkdir -p "$(dirname "$file")"
    printf '%s\n' "$wanted" >"$file"
    if [ "$(cluster 4)" = "online" ]; then
        pg_ctlcluster "$version" main restart >"$log" 2>&1 || fail "restarting the cluster failed"
    fi
}
setting tessera-loopback.conf "listen_addresses = '127.0.0.1'"
# Room for a load run's server pool (the connection string below) beside the tests' own pools.
setting tessera-connections.conf "max_connections = 200"
# What a busy game database runs with: checkpoints (each followed by a burst of full-page images in the
# write-ahead log) at most every 15 minutes, and those images compressed. Autovacuum keeps its default round of
# once a minute (the server sets the match tables' own thresholds): each vacuum or analyze of a table makes
# every connection plan its statements on that table again, so that rounds every few seconds showed as a
# latency spike at each round.
setting tessera-load.conf "max_wal_size = 4GB" "checkpoint_timeout = 15min" "wal_compression = lz4"
if [ "$(cluster 4)" != "online" ]; then
    pg_ctlcluster "$version" main start >"$log" 2>&1 || fail "starting the cluster failed"
fi
port=$(cluster 3)

for _ in $(seq 1 30); do
    pg_isready -q -h 127.0.0.1 -p "$port" && break
    sleep 1
done
pg_isready -q -h 127.0.0.1 -p "$port" || fail "PostgreSQL does not answer on 127.0.0.1:$port"

sql() { runuser -u postgres -- psql -p "$port" -v ON_ERROR_STOP=1 -qtAc "$1"; }
if [ "$(sql "SELECT 1 FROM pg_roles WHERE rolname = 'tessera_test'")" != "1" ]; then
    sql "CREATE ROLE tessera_test LOGIN PASSWORD 'tessera_test'" >"$log" 2>&1 || fail "creating the role failed"
fi
if [ "$(sql "SELECT 1 FROM pg_database WHERE datname = 'tessera_test'")" != "1" ]; then
    sql "CREATE DATABASE tessera_test OWNER tessera_test" >"$log" 2>&1 || fail "creating the database failed"
fi

# Loopback only, so no TLS (it costs both sides CPU on every message); the pool is sized to the max_connections
# set above (a load run's server beside the tests; the tests set their own smaller pools).
echo "Host=127.0.0.1;Port=$port;Username=tessera_test;Password=tessera_test;Database=tessera_test;SSL Mode=Disable;Maximum Pool Size=96"
