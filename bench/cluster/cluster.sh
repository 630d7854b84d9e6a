#!/usr/bin/env bash
# A deployment of Tessera as separate machines would run it, on this one machine: each part is a host of its own
# in a network namespace, all on one private bridge, reachable from this machine only.
#
#   HAProxy (lb, .10)   account service :11223 (HTTP), game link :11224 (WebSocket), session service :62964 (TCP)
#   game servers (.31, .32, ...)   each checked by its /health, drained when stopped
#   PostgreSQL primary (db1, .21) and a streaming hot standby (db2, .22)
#   with --echo-servers: the load tool's echo servers (.51, .52, ...) behind the balancer's :11225, as a baseline
#   with --client-hosts: empty hosts (load1 .101, load2 .102, ...) to run load clients in
#
# Usage (as root):
#   bench/cluster/cluster.sh up [--servers N] [--sync] [--echo-servers N] [--client-hosts N] [--balancers N]
#                                               build the server, start everything, wait until it answers;
#                                               --sync: commits wait for the standby (see "Replication" below);
#                                               --balancers: HAProxy processes sharing the balancer's ports
#   bench/cluster/cluster.sh down               stop everything, remove the namespaces, the bridge and the state
#   bench/cluster/cluster.sh status             what runs, and what HAProxy thinks of each server
#   bench/cluster/cluster.sh kill-server I      kill -9 game server I (1-based)
#   bench/cluster/cluster.sh start-server I     start game server I again
#   bench/cluster/cluster.sh stop-server I      stop game server I the clean way (SIGTERM: it drains first)
#   bench/cluster/cluster.sh stop-primary       stop the PostgreSQL primary (fast shutdown)
#   bench/cluster/cluster.sh promote            promote the standby to primary (pg_ctl promote on db2)
#   bench/cluster/cluster.sh address            the balancer's address, for the game's --server
#
# Replication is asynchronous unless --sync: a clean stop of the primary (stop-primary, pg_ctl stop) sends the
# standby all it has before it ends, so that a promotion loses nothing acknowledged; a crash of the primary may
# lose the commits of its last moments. With --sync every commit waits until the standby has it (no loss even
# then), and writes wait while the standby is away (ALTER SYSTEM RESET synchronous_standby_names on the primary,
# then SELECT pg_reload_conf(), lets them go on without it).
#
# What the servers read from the standby: only the whole ranking order, read again every RankRefreshSeconds to
# take in what an event may have missed, and only while the standby has replayed a commit at most
# MaxStandbyLagSeconds (5 s) old (else from the primary). Everything else reads the primary.
#
# The servers' settings: any Tessera__* variable in the environment of "up" (and "start-server") reaches every
# server, e.g. Tessera__SignUpsPerAddressPerHour=100000 for a load run from this one machine.
#
# Then play through the balancer:  dotnet run --project src/Tessera.Desktop -- --server "$(bench/cluster/cluster.sh address)"
#
# Environment: TESSERA_CLUSTER_NAME (prefix of the namespaces and links, default "tcl", at most 5 characters),
# TESSERA_CLUSTER_NET (third byte of the bridge's 10.213.X.0/24 ... default 0; another value lets a second
# deployment run beside the first), TESSERA_CLUSTER_DIR (state: logs, data, the generated password; default
# /tmp/tessera-cluster-$NAME). Nothing is routed off the bridge: no forwarding, no NAT, no default route inside.
set -euo pipefail

name=${TESSERA_CLUSTER_NAME:-tcl}
net=${TESSERA_CLUSTER_NET:-0}
state=${TESSERA_CLUSTER_DIR:-/tmp/tessera-cluster-$name}
repo=$(cd "$(dirname "$0")/../.." && pwd)
prefix="10.213.$net"
bridge="${name}br"
lb_ip="$prefix.10"
db_ips=("$prefix.21" "$prefix.22")
server_ip() { echo "$prefix.$((30 + $1))"; }
echo_ip() { echo "$prefix.$((50 + $1))"; }
client_ip() { echo "$prefix.$((100 + $1))"; }
ns() { echo "$name-$1"; }
in_ns() { local n; n=$(ns "$1"); shift; ip netns exec "$n" "$@"; }
say() { echo "cluster: $*" >&2; }
fail() { say "$*"; exit 1; }

[[ ${#name} -le 5 && "$name" =~ ^[a-z][a-z0-9]*$ ]] || fail "TESSERA_CLUSTER_NAME must be 1-5 lower-case letters or digits"
[[ "$net" =~ ^[0-9]+$ && "$net" -le 255 ]] || fail "TESSERA_CLUSTER_NET must be 0..255"

pg_bin() { echo "/usr/lib/postgresql/$(ls /usr/lib/postgresql | sort -V | tail -n 1)/bin"; }

# Room for the connections of a load run: the servers and HAProxy inherit this limit (HAProxy's maxconn follows
# it), each connection costing a descriptor or two. The hard limit is raised where this machine allows it.
raise_open_files() {
    [[ $(ulimit -Hn) -ge $open_files ]] || ulimit -Hn "$open_files" 2>/dev/null || true
    ulimit -n "$(ulimit -Hn)"
}

need_root() { [[ "$(id -u)" == 0 ]] || fail "run as root (network namespaces and a bridge are made)"; }

# --- hosts on the bridge --------------------------------------------------------------------------------------

add_host() { # host ip
    local n; n=$(ns "$1")
    ip netns add "$n"
    ip link add "$name-$1" type veth peer name eth0 netns "$n"
    ip link set "$name-$1" master "$bridge" up
    ip netns exec "$n" ip addr add "$2/24" dev eth0
    ip netns exec "$n" ip link set eth0 up
    ip netns exec "$n" ip link set lo up
}

make_network() {
    ip link add "$bridge" type bridge
    ip addr add "$prefix.1/24" dev "$bridge"
    ip link set "$bridge" up
    add_host lb "$lb_ip"
    add_host db1 "${db_ips[0]}"
    add_host db2 "${db_ips[1]}"
    for i in $(seq 1 "$servers"); do add_host "app$i" "$(server_ip "$i")"; done
    for i in $(seq 1 "$echo_servers"); do add_host "echo$i" "$(echo_ip "$i")"; done
    for i in $(seq 1 "$client_hosts"); do add_host "load$i" "$(client_ip "$i")"; done
}

# --- PostgreSQL ---------------------------------------------------------------------------------------------

pg_ctl_in() { # host command...
    local host=$1; shift
    in_ns "$host" runuser -u postgres -- "$(pg_bin)/pg_ctl" -D "$state/$host" -l "$state/logs/$host.log" "$@"
}

start_primary() {
    local dir="$state/db1" password
    password=$(cat "$state/password")
    install -d -o postgres -g postgres -m 700 "$dir"
    printf '%s\n' "$password" >"$state/pwfile"
    chown postgres "$state/pwfile"
    runuser -u postgres -- "$(pg_bin)/initdb" -D "$dir" -U postgres --auth-local=peer --auth-host=scram-sha-256 \
        --pwfile="$state/pwfile" -E UTF8 --locale=C.UTF-8 >"$state/logs/initdb.log" 2>&1 || fail "initdb failed: see $state/logs/initdb.log"
    rm -f "$state/pwfile"
    cat >>"$dir/postgresql.conf" <<EOF
listen_addresses = '${db_ips[0]}'
unix_socket_directories = '$state/sock-db1'
max_connections = 300
wal_level = replica
max_wal_senders = 4
hot_standby = on
wal_keep_size = 256MB
max_wal_size = 2GB
EOF
    cat >>"$dir/pg_hba.conf" <<EOF
host all tessera $prefix.0/24 scram-sha-256
host replication postgres $prefix.0/24 scram-sha-256
EOF
    install -d -o postgres -g postgres -m 700 "$state/sock-db1" "$state/sock-db2"
    pg_ctl_in db1 -w start >/dev/null || fail "the primary did not start: see $state/logs/db1.log"
    local psql=("$(pg_bin)/psql" -h "$state/sock-db1" -U postgres -v ON_ERROR_STOP=1 -qtA)
    in_ns db1 runuser -u postgres -- "${psql[@]}" -c "CREATE ROLE tessera LOGIN PASSWORD '$password'" >/dev/null
    in_ns db1 runuser -u postgres -- "${psql[@]}" -c "CREATE DATABASE tessera OWNER tessera" >/dev/null
}

start_standby() {
    local dir="$state/db2"
    install -d -o postgres -g postgres -m 700 "$dir"
    # The copy of the primary, and the settings that make it follow it (standby.signal, primary_conninfo).
    in_ns db2 env PGPASSWORD="$(cat "$state/password")" runuser -u postgres -- "$(pg_bin)/pg_basebackup" \
        -h "${db_ips[0]}" -U postgres -D "$dir" -R -X stream -c fast >"$state/logs/basebackup.log" 2>&1 \
        || fail "pg_basebackup failed: see $state/logs/basebackup.log"
    sed -i "s/^listen_addresses = .*/listen_addresses = '${db_ips[1]}'/; s|^unix_socket_directories = .*|unix_socket_directories = '$state/sock-db2'|" \
        "$dir/postgresql.conf"
    pg_ctl_in db2 -w start >/dev/null || fail "the standby did not start: see $state/logs/db2.log"
    if [[ $sync == 1 ]]; then
        # Set on the primary only, after the copy: a promoted standby has no standby of its own to wait for.
        in_ns db1 runuser -u postgres -- "$(pg_bin)/psql" -h "$state/sock-db1" -U postgres -v ON_ERROR_STOP=1 -qtA \
            -c "ALTER SYSTEM SET synchronous_standby_names = '*'" -c "SELECT pg_reload_conf()" >/dev/null
    fi
}

# --- game servers -------------------------------------------------------------------------------------------

connection_string() {
    # Both hosts: writes and events go to whichever is the primary now; reads that may be a little old go to the
    # standby while it keeps up. Host Recheck Seconds: how soon a promoted standby is taken for the primary.
    echo "Host=${db_ips[0]},${db_ips[1]};Port=5432;Username=tessera;Password=$(cat "$state/password");Database=tessera;SSL Mode=Disable;Target Session Attributes=primary;Host Recheck Seconds=1;Timeout=3;Maximum Pool Size=40"
}

standby_connection_string() {
    echo "Host=${db_ips[1]},${db_ips[0]};Port=5432;Username=tessera;Password=$(cat "$state/password");Database=tessera;SSL Mode=Disable;Target Session Attributes=prefer-standby;Host Recheck Seconds=1;Timeout=3;Maximum Pool Size=8"
}

start_server() { # index
    local i=$1 ip; ip=$(server_ip "$i")
    # The connection strings go by environment, not by argument, so that no process list shows the password.
    # Started without a shell in between (ip and env each become the next), so that the pid is the server's own.
    ip netns exec "$(ns "app$i")" env DOTNET_CLI_TELEMETRY_OPTOUT=1 \
        Tessera__PostgresConnectionString="$(connection_string)" \
        Tessera__PostgresStandbyConnectionString="$(standby_connection_string)" \
        Tessera__DrainSeconds=2 \
        Tessera__TrustedProxies="$lb_ip" \
        Tessera__DataFolder="$state/app$i" \
        dotnet "$state/server/Tessera.Server.dll" --listen "$ip" >"$state/logs/app$i.log" 2>&1 </dev/null &
    echo $! >"$state/app$i.pid"
}

wait_server() { # index [echo]
    local host=app ip; ip=$(server_ip "$1")
    [[ ${2:-} == echo ]] && { host=echo; ip=$(echo_ip "$1"); }
    for _ in $(seq 1 150); do
        in_ns lb curl -fsS -o /dev/null -m 1 "http://$ip:11223/health" 2>/dev/null && return 0
        kill -0 "$(cat "$state/$host$1.pid")" 2>/dev/null || fail "$host server $1 stopped: see $state/logs/$host$1.log"
        sleep 0.2
    done
    fail "$host server $1 does not answer: see $state/logs/$host$1.log"
}

start_echo() { # index: the load tool's echo server, on the ports of the account service and the game link
    local i=$1
    ip netns exec "$(ns "echo$i")" env DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_gcServer=1 DOTNET_gcConcurrent=0 \
        dotnet "$state/load/Tessera.Server.Load.dll" echo --listen "$(echo_ip "$i")" 11223 11224 \
        >"$state/logs/echo$i.log" 2>&1 </dev/null &
    echo $! >"$state/echo$i.pid"
}

# --- HAProxy ------------------------------------------------------------------------------------------------

write_haproxy() {
    local cfg="$state/haproxy.cfg" i ip
    # The check: a server that answers /health and is not draining takes players. One whose database is down
    # answers "unavailable" and stays in: every server shares that database, so none would do better, and it
    # answers "lock" meanwhile, which the game shows and retries.
    local check='option httpchk GET /health
    http-check expect rstring status.:.(ok|unavailable)
    default-server inter 500ms fall 2 rise 2 on-marked-down shutdown-sessions'
    cat >"$cfg" <<EOF
global
    maxconn $(( ($(ulimit -Hn) - 1000) / 2 ))
    stats socket $state/haproxy.sock mode 600 level admin
    pidfile $state/haproxy.pid

defaults
    timeout connect 2s
    timeout client 1h
    timeout server 1h
    timeout tunnel 1h
    timeout check 2s
    retries 3
    option redispatch

frontend account
    mode http
    bind $lb_ip:11223
    default_backend account

frontend game
    mode http
    bind $lb_ip:11224
    default_backend game

frontend session
    mode tcp
    bind $lb_ip:62964
    default_backend session
EOF
    if [[ $echo_servers -gt 0 ]]; then
        cat >>"$cfg" <<EOF

frontend echo
    mode http
    bind $lb_ip:11225
    default_backend echo
EOF
    fi
    cat >>"$cfg" <<EOF

backend account
    mode http
    balance roundrobin
    $check
EOF
    for kind in game session; do
        {
            echo
            echo "backend $kind"
            if [[ $kind == game ]]; then echo "    mode http"; else echo "    mode tcp"; fi
            echo "    balance leastconn"
            echo "    $check"
        } >>"$cfg"
    done
    if [[ $echo_servers -gt 0 ]]; then
        # The baseline's backend, balanced and checked as the game link's is; the echo reads no PROXY header.
        {
            echo
            echo "backend echo"
            echo "    mode http"
            echo "    balance leastconn"
            echo "    $check"
        } >>"$cfg"
    fi
    # Each backend's servers, checked on the account port; each forwarded connection begins with a PROXY header
    # naming the player's address (the checks carry none), which the servers take from the balancer only.
    local tmp; tmp=$(mktemp)
    awk -v n="$servers" -v e="$echo_servers" -v prefix="$prefix" '
        { print }
        /^    default-server/ { kind = backend }
        /^backend / { backend = $2 }
        /^    default-server/ {
            port = backend == "account" ? 11223 : backend == "session" ? 62964 : 11224
            if (backend == "echo")
                for (i = 1; i <= e; i++) printf "    server echo%d %s.%d:%d check port 11223\n", i, prefix, 50 + i, port
            else
                for (i = 1; i <= n; i++) printf "    server app%d %s.%d:%d send-proxy-v2 check port 11223\n", i, prefix, 30 + i, port
        }' "$cfg" >"$tmp"
    mv "$tmp" "$cfg"
    haproxy -c -q -f "$cfg" || fail "the HAProxy configuration is not valid: $cfg"
}

start_haproxy() {
    # Two descriptors a connection (client and server side): as many as the hard limit allows. Where that is too
    # few for one process, --balancers starts more on the same ports (HAProxy binds them with SO_REUSEPORT, and the
    # kernel spreads new connections over the processes), each with a pid file and an admin socket of its own.
    local k
    for k in $(seq 2 "$balancers"); do
        sed "s|$state/haproxy.sock|$state/haproxy$k.sock|; s|$state/haproxy.pid|$state/haproxy$k.pid|" \
            "$state/haproxy.cfg" >"$state/haproxy$k.cfg"
    done
    (ulimit -n "$(ulimit -Hn)"; in_ns lb haproxy -D -f "$state/haproxy.cfg") || fail "HAProxy did not start"
    for k in $(seq 2 "$balancers"); do
        (ulimit -n "$(ulimit -Hn)"; in_ns lb haproxy -D -f "$state/haproxy$k.cfg") || fail "HAProxy process $k did not start"
    done
}

# --- up and down --------------------------------------------------------------------------------------------

down() {
    local f
    for f in "$state"/app*.pid "$state"/echo*.pid "$state"/haproxy*.pid; do
        [[ -f $f ]] && kill -9 "$(cat "$f")" 2>/dev/null || true
    done
    for host in db1 db2; do
        [[ -f "$state/$host/postmaster.pid" ]] && pg_ctl_in "$host" -m immediate stop >/dev/null 2>&1 || true
    done
    # Processes still inside a namespace of this deployment (started by this script) end with it.
    for n in $(ip netns list 2>/dev/null | awk -v p="$name-" 'index($1, p) == 1 { print $1 }'); do
        for pid in $(ip netns pids "$n" 2>/dev/null); do kill -9 "$pid" 2>/dev/null || true; done
        ip netns delete "$n" 2>/dev/null || true
    done
    ip link delete "$bridge" 2>/dev/null || true
    if [[ ${1:-} == keep-logs && -d "$state" ]]; then
        find "$state" -mindepth 1 -maxdepth 1 ! -name logs -exec rm -rf {} +
        say "the logs are kept in $state/logs (down removes them)"
    elif [[ -d "$state" ]]; then
        rm -rf "$state"
    fi
    return 0
}

up() {
    need_root
    command -v haproxy >/dev/null || { say "installing haproxy"; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends haproxy >/dev/null; }
    [[ -x "$(pg_bin)/postgres" ]] || fail "PostgreSQL is not installed (.ci/postgres.sh installs it)"
    command -v curl >/dev/null || fail "curl is needed for the health checks"
    if ip link show "$bridge" >/dev/null 2>&1; then fail "a deployment named $name is up already: bench/cluster/cluster.sh down first"; fi
    mkdir -p "$state"
    chmod 755 "$state"
    install -d -o postgres -m 755 "$state/logs"
    echo "$servers" >"$state/servers"
    raise_open_files
    # A password of this deployment's own, never written into the repository.
    (umask 077; head -c 18 /dev/urandom | base64 | tr -d '+/=' >"$state/password")
    trap 'status=$?; if [[ $status != 0 ]]; then say "failed; taking it down again"; down keep-logs; fi' EXIT
    say "building the server"
    dotnet publish "$repo/src/Tessera.Server" -c Release -o "$state/server" --nologo -v q >"$state/logs/build.log" 2>&1 \
        || fail "building the server failed: see $state/logs/build.log"
    if [[ $echo_servers -gt 0 || $client_hosts -gt 0 ]]; then
        say "building the load tool"
        dotnet publish "$repo/bench/Tessera.Server.Load" -c Release -o "$state/load" --nologo -v q >>"$state/logs/build.log" 2>&1 \
            || fail "building the load tool failed: see $state/logs/build.log"
    fi
    say "network: bridge $bridge $prefix.0/24"
    make_network
    say "PostgreSQL primary on ${db_ips[0]}"
    start_primary
    say "PostgreSQL standby on ${db_ips[1]}"
    start_standby
    for i in $(seq 1 "$servers"); do start_server "$i"; done
    for i in $(seq 1 "$echo_servers"); do start_echo "$i"; done
    for i in $(seq 1 "$servers"); do wait_server "$i"; say "game server $i on $(server_ip "$i")"; done
    for i in $(seq 1 "$echo_servers"); do wait_server "$i" echo; say "echo server $i on $(echo_ip "$i")"; done
    for i in $(seq 1 "$client_hosts"); do say "client host load$i on $(client_ip "$i")"; done
    write_haproxy
    start_haproxy
    for _ in $(seq 1 50); do
        curl -fsS -o /dev/null -m 1 "http://$lb_ip:11223/health" 2>/dev/null && break
        sleep 0.2
    done
    curl -fsS -o /dev/null -m 1 "http://$lb_ip:11223/health" || fail "the balancer does not answer"
    trap - EXIT
    say "up: the game's --server $lb_ip (account :11223, game link :11224, session :62964)"
}

status() {
    [[ -d "$state" ]] || { say "no deployment named $name is up"; return 1; }
    for host in db1 db2; do
        echo "$host: $(in_ns "$host" runuser -u postgres -- "$(pg_bin)/psql" -h "$state/sock-$host" -U postgres -qtAc \
            "SELECT CASE WHEN pg_is_in_recovery() THEN 'standby' ELSE 'primary' END" 2>/dev/null || echo down)"
    done
    haproxy_ask "show stat" | awk -F, '$2 ~ /^(app|echo)/ { print $1 "/" $2 ": " $18 }'
}

haproxy_ask() { # command: HAProxy's answer on its admin socket
    python3 - "$state/haproxy.sock" "$1" <<'PY'
import socket, sys
s = socket.socket(socket.AF_UNIX)
s.connect(sys.argv[1])
s.sendall(sys.argv[2].encode() + b"\n")
while chunk := s.recv(65536):
    sys.stdout.write(chunk.decode())
PY
}

command=${1:-}
shift || true
servers=2
sync=0
echo_servers=0
client_hosts=0
balancers=1
open_files=262144
case "$command" in
    up)
        while [[ $# -gt 0 ]]; do
            case "$1" in
                --servers) servers=$2; shift 2 ;;
                --sync) sync=1; shift ;;
                --echo-servers) echo_servers=$2; shift 2 ;;
                --client-hosts) client_hosts=$2; shift 2 ;;
                --balancers) balancers=$2; shift 2 ;;
                *) fail "unknown option $1" ;;
            esac
        done
        [[ "$servers" =~ ^[0-9]+$ && "$servers" -ge 1 && "$servers" -le 19 ]] || fail "--servers must be 1..19"
        [[ "$echo_servers" =~ ^[0-9]+$ && "$echo_servers" -le 49 ]] || fail "--echo-servers must be 0..49"
        [[ "$client_hosts" =~ ^[0-9]+$ && "$client_hosts" -le 100 ]] || fail "--client-hosts must be 0..100"
        [[ "$balancers" =~ ^[0-9]+$ && "$balancers" -ge 1 && "$balancers" -le 8 ]] || fail "--balancers must be 1..8"
        up ;;
    down) need_root; down; say "down" ;;
    status) status ;;
    kill-server) need_root; kill -9 "$(cat "$state/app${1:?which server}.pid")" ;;
    stop-server) need_root; kill -TERM "$(cat "$state/app${1:?which server}.pid")" ;;
    start-server) need_root; raise_open_files; servers=$(cat "$state/servers"); start_server "${1:?which server}"; wait_server "$1" ;;
    stop-primary) need_root; pg_ctl_in db1 -m fast stop >/dev/null ;;
    promote) need_root; pg_ctl_in db2 -w promote >/dev/null; say "db2 is the primary now" ;;
    address) echo "$lb_ip" ;;
    *) sed -n '2,38p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
