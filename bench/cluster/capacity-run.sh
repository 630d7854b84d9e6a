#!/usr/bin/env bash
# Capacity through the balancer: the load tool's clients, without think time, in a few client hosts of their own
# (so that no one network namespace or process runs out of ports or descriptors), through HAProxy onto N game
# servers on the PostgreSQL primary and its standby, and then the same clients through the same HAProxy onto N of
# the load tool's echo servers, each on a host of its own as the game servers are. Repeated, each repeat measuring
# the game and the echo one after the other; the parts of each repeat start together and are reported as one run,
# then the medians over the repeats. Everything is brought up by cluster.sh and taken down again at the end.
#
# Usage (as root):
#   bench/cluster/capacity-run.sh [--clients N] [--servers N] [--client-hosts N] [--repeats N] [--seconds S]
#                                 [--warmup S] [--interval-ms MS]
# Defaults: 10000 clients on 4 client hosts, 4 game servers against 4 echo servers, 3 repeats of 20 s measured
# after 5 s of warm-up, saturated (--interval-ms gives the clients a think time instead).
#
# Printed: each repeat's answers/s, p50/p99/max and errors of the game and the echo, their ratio, and the CPU per
# answer of each party (the game or echo servers, the primary's and the standby's whole clusters, HAProxy, the
# load tool's parts together); then the medians; the machine's load average before and after each repeat. The
# deployment is its own (TESSERA_CLUSTER_NAME "cap", bridge 10.213.40.0/24 unless set), so that it can run beside
# another. The logs (the deployment's too) and result files stay in TESSERA_CAPACITY_OUT (default
# /tmp/tessera-capacity).
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
export TESSERA_CLUSTER_NAME=${TESSERA_CLUSTER_NAME:-cap}
export TESSERA_CLUSTER_NET=${TESSERA_CLUSTER_NET:-40}
state=${TESSERA_CLUSTER_DIR:-/tmp/tessera-cluster-$TESSERA_CLUSTER_NAME}
out=${TESSERA_CAPACITY_OUT:-/tmp/tessera-capacity}
say() { echo "capacity: $*" >&2; }
fail() { say "$*"; exit 1; }

clients=10000
servers=4
client_hosts=4
repeats=3
seconds=20
warmup=5
mode=(--saturate)
while [[ $# -gt 0 ]]; do
    case "$1" in
        --clients) clients=$2; shift 2 ;;
        --servers) servers=$2; shift 2 ;;
        --client-hosts) client_hosts=$2; shift 2 ;;
        --repeats) repeats=$2; shift 2 ;;
        --seconds) seconds=$2; shift 2 ;;
        --warmup) warmup=$2; shift 2 ;;
        --interval-ms) mode=(--interval-ms "$2"); shift 2 ;;
        *) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
    esac
done
for n in "$clients" "$servers" "$client_hosts" "$repeats"; do
    [[ "$n" =~ ^[0-9]+$ && "$n" -ge 1 ]] || fail "--clients, --servers, --client-hosts and --repeats are positive numbers"
done
[[ "$(id -u)" == 0 ]] || fail "run as root (cluster.sh makes network namespaces)"
(( clients % client_hosts == 0 )) || fail "--clients must be a multiple of --client-hosts"

# Every client signs up and connects from one of a few addresses, opens its link at once and never pauses.
export Tessera__SignUpsPerAddressPerHour=1000000
export Tessera__MaxLinksPerAddress=1000000
export Tessera__LinkOpeningsPerAddressPerSecond=1000000
export Tessera__MaxAccountConnectionsPerAddress=1000
export Tessera__MaxPacketsPerSecond=1000000
export Tessera__MaxFramesPerSecond=1000000
export Tessera__MaxConnections=$((clients + 1000))

parts_pids=()
cleanup() {
    local status=$?
    for pid in "${parts_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    [[ -d "$state/logs" ]] && cp -r "$state/logs" "$out/cluster-logs" 2>/dev/null || true
    "$here/cluster.sh" down >/dev/null 2>&1 || true
    exit "$status"
}
trap cleanup EXIT INT TERM

rm -rf "$out"
mkdir -p "$out"
say "bringing up $servers game servers, $servers echo servers and $client_hosts client hosts"
# HAProxy holds two descriptors a connection; as many processes on the balancer's ports as its descriptor limit
# needs for every client (a few hundred spare for its checks and listeners).
ulimit -n "$(ulimit -Hn)"
balancers=$(( (2 * clients + 2000) / ($(ulimit -Hn) - 1000) + 1 ))
"$here/cluster.sh" up --servers "$servers" --echo-servers "$servers" --client-hosts "$client_hosts" --balancers "$balancers"

prefix="10.213.$TESSERA_CLUSTER_NET"
lb="$prefix.10"
join() { local IFS=,; echo "$*"; }
app_pids=() echo_pids=()
for i in $(seq 1 "$servers"); do app_pids+=("$(cat "$state/app$i.pid")"); echo_pids+=("$(cat "$state/echo$i.pid")"); done
postmaster() { head -n 1 "$state/$1/postmaster.pid"; }

per_host=$((clients / client_hosts))
runs=()
for r in $(seq 1 "$repeats"); do
    dir="$out/run$r"
    mkdir -p "$dir"
    say "run $r of $repeats: $clients clients; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
    parts_pids=()
    for i in $(seq 1 "$client_hosts"); do
        measured=()
        # The parties on this machine, measured by the first part alone (every part's own CPU is its own).
        if [[ $i == 1 ]]; then
            measured=(--server-pids "$(join "${app_pids[@]}")" --echo-pids "$(join "${echo_pids[@]}")"
                --postgres-pids "$(postmaster db1)" --cpu-of "standby=$(postmaster db2)"
                --cpu-of "haproxy=$(join $(cat "$state"/haproxy*.pid))")
        fi
        ip netns exec "$TESSERA_CLUSTER_NAME-load$i" env DOTNET_gcServer=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 \
            dotnet "$state/load/Tessera.Server.Load.dll" --clients "$per_host" --seconds "$seconds" --warmup "$warmup" \
            "${mode[@]}" --target "$lb:11223:11224" --echo-target "$lb:11225" \
            --barrier "$dir" --parts "$client_hosts" --result "$dir/part$i.json" "${measured[@]}" \
            >"$dir/part$i.log" 2>&1 &
        parts_pids+=($!)
    done
    failed=0
    for pid in "${parts_pids[@]}"; do wait "$pid" || failed=1; done
    parts_pids=()
    say "run $r: load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
    for i in $(seq 1 "$client_hosts"); do
        [[ -f "$dir/part$i.json" ]] || { tail -n 20 "$dir/part$i.log" >&2; fail "client part $i of run $r wrote no result: see $dir/part$i.log"; }
    done
    [[ $failed == 0 ]] || say "run $r: a client part reported errors (see $dir/part*.log)"
    [[ ${#runs[@]} == 0 ]] || runs+=(--)
    runs+=("$dir"/part*.json)
done

dotnet "$state/load/Tessera.Server.Load.dll" combine "${runs[@]}" | tee "$out/report.txt"
say "the report is in $out/report.txt"
