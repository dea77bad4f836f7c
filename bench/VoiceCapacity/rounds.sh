#!/usr/bin/env bash
# Interleaved capacity rounds of Kelvo's voice server and Debian's murmurd on loopback, both
# driven by the load generator (bench/Kelvo.VoiceLoad: pairs of speakers at 50 packets a second).
# Every run starts a fresh server pinned to SERVER_CPUS, runs one load with the generators pinned
# to GENERATOR_CPUS, prints the generators' reports and a summary line, and stops the server by
# its PID. Within a round the sizes alternate between the two servers, so both see the same
# noise of a shared machine.
#
#   bench/VoiceCapacity/rounds.sh ROUNDS SECONDS "OUR SIZES" "MURMURD SIZES" [GENERATORS]
#
# Sizes are speakers (even). GENERATORS (1 to 8, default: one per 2,000 speakers) splits each
# load over that many generator processes, which start speaking together once all are set up.
# SERVER_CPUS (default 0-3) and GENERATOR_CPUS (default 4-10) are taskset lists; the load
# average at each run's start is printed with it. Needs a Release build (dotnet build
# Kelvo.slnx -c Release) and /usr/sbin/murmurd (Debian's mumble-server). Bounded: each run ends
# within the generator's set-up timeout + SECONDS + a few seconds, and every process it starts
# is stopped by its PID. VOICE_SERVE_ARGS adds arguments to our server (e.g. --strangers: users
# kept apart as the services keep users who have not found each other).
#
# Summary line of a run:
#   SUMMARY round server speakers loss% PASS|FAIL cpu-ms-per-1000-packets-in rss-MB
#           rss-kB-per-speaker growth-kB-per-speaker drops load
# where the memory is the server's resident set at the window's close, per speaker, and its
# growth from before the log-ins (the fresh server) to then, per speaker.
set -euo pipefail

rounds=${1:?rounds} seconds=${2:?seconds} ours=${3?our sizes} theirs=${4?murmurd sizes} generators=${5:-0}
server_cpus=${SERVER_CPUS:-0-3} generator_cpus=${GENERATOR_CPUS:-4-10}
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
kelvo=$(find "$here/src/Kelvo.Desktop/bin/Release/net10.0" -maxdepth 2 -name kelvo.dll | head -n 1)
generator=$(find "$here/bench/Kelvo.VoiceLoad/bin/Release/net10.0" -maxdepth 2 -name Kelvo.VoiceLoad.dll | head -n 1)
[ -n "$kelvo" ] && [ -n "$generator" ] || { echo "build first: dotnet build Kelvo.slnx -c Release" >&2; exit 2; }
work=$(mktemp -d /tmp/kelvo-voice-rounds-XXXXXX)
chmod 0777 "$work"
export HOME="$work/home" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"
mkdir -p "$HOME"
server_pid=""
generator_pids=()
cleanup() {
    for pid in "${generator_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
load_average() { cut -d' ' -f1-3 /proc/loadavg; }

# Generator processes for $1 speakers: GENERATORS, or one per 2,000.
generator_count() { if [ "$generators" -gt 0 ]; then echo "$generators"; else echo $(( ($1 + 1999) / 2000 )); fi; }

# Stops the server by its PID: SIGTERM, then SIGKILL if it is still there after 10 s.
stop_server() {
    kill "$server_pid" 2>/dev/null || true
    for _ in $(seq 100); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
    server_pid=""
}

# Runs the load of $1 speakers against 127.0.0.1:$2 for server $3 in round $4 with extra
# arguments $5..., split over the generators, and prints their reports and the summary.
load() {
    local speakers=$1 port=$2 name=$3 round=$4; shift 4
    local count pairs g ready="$work/ready" started
    count=$(generator_count "$speakers")
    pairs=$((speakers / 2 / count))
    rm -rf "$ready" "$work"/load-*.txt; mkdir -p "$ready"
    started=$(load_average)
    generator_pids=()
    for ((g = 0; g < count; g++)); do
        timeout 600 taskset -c "$generator_cpus" dotnet "$generator" --server "127.0.0.1:$port" --pairs "$pairs" \
            --seconds "$seconds" --server-pid "$server_pid" --first-pair $((g * pairs)) \
            --ready-dir "$ready" --generators "$count" "$@" > "$work/load-$g.txt" 2>&1 &
        generator_pids+=($!)
    done
    for g in "${!generator_pids[@]}"; do wait "${generator_pids[$g]}" || true; sed "s/^/  [gen $g] /" "$work/load-$g.txt"; done
    generator_pids=()
    # Packets add up over the generators; the server's CPU and memory are the same process seen by
    # each, taken from the first generator's window (they speak at the same moment).
    { cat "$work"/load-*.txt | grep '^result ' || true; } | awk -v round="$round" -v name="$name" -v want=$((pairs * count * 2)) \
        -v count="$count" -v load="$started" '
        { for (i = 2; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
          sent += v["sent"]; received += v["received"]; speakers += v["speakers"]; n++
          if (n == 1) { cpu = v["server_cpu"]; rss = v["rss_kb"]; start = v["rss_start_kb"]; drops = v["drops"] } }
        END {
          if (n < count || speakers < want) { printf "SUMMARY %s %s %d set-up-failed (%d of %d generators reported) load %s\n", round, name, want, n, count, load; exit }
          loss = sent == 0 ? 100 : (1 - received / sent) * 100; if (loss < 0) loss = 0
          printf "SUMMARY %s %s %d %.3f%% %s %.2f %.0fMB %.0fkB %.0fkB %d load %s\n", round, name, speakers, loss,
            loss < 0.5 ? "PASS" : "FAIL", cpu * 1000 / (sent / 1000), rss / 1024, rss / speakers, (rss - start) / speakers, drops, load
        }'
}

ours_round() {
    local speakers=$1 round=$2 data="$work/ours-data"
    rm -rf "$data"; mkdir -p "$data"
    dotnet "$generator" --pairs $((speakers / 2)) --make-tokens "$work/tokens" > /dev/null
    taskset -c "$server_cpus" dotnet "$kelvo" voice-serve --port 0 --data "$data" --tokens "$work/tokens" \
        --max-users $((speakers + 10)) --max-pending-per-address $((8 * $(generator_count "$speakers") + 8)) --seconds 900 ${VOICE_SERVE_ARGS:-} \
        > "$work/ours.out" 2> "$work/ours.err" &
    server_pid=$!
    for _ in $(seq 300); do grep -q '^port ' "$work/ours.out" 2>/dev/null && break; sleep 0.1; done
    read -r _ port _ fingerprint < "$work/ours.out"
    echo "ours $speakers speakers (server on cpus $server_cpus, generators on $generator_cpus, load $(load_average))"
    load "$speakers" "$port" ours "$round" --tokens "$work/tokens" --fingerprint "$fingerprint"
    # The relay's notes, and the server's warnings and errors (a set-up that failed says why here).
    grep -hE "Voice relay:|\[(Warning|Error)\]" "$work/ours.err" | sed 's/^/  [server] /' | tail -n 5 || true
    stop_server
}

murmur_round() {
    local speakers=$1 round=$2 dir="$work/murmur" port
    rm -rf "$dir"; mkdir -p "$dir"; chmod 0777 "$dir"
    port=$(free_port)
    openssl req -x509 -newkey rsa:2048 -nodes -days 2 -subj "/CN=127.0.0.1" -keyout "$dir/key.pem" -out "$dir/cert.pem" 2>/dev/null
    chmod 0644 "$dir/key.pem" "$dir/cert.pem"
    cat > "$dir/murmur.ini" <<INI
database=$dir/murmur.sqlite
host=127.0.0.1
port=$port
users=$((speakers + 10))
sslCert=$dir/cert.pem
sslKey=$dir/key.pem
bonjour=false
autobanAttempts=0
logfile=$dir/murmur.log
INI
    timeout 30 /usr/sbin/murmurd -ini "$dir/murmur.ini" -supw "$(head -c 12 /dev/urandom | base64)" > /dev/null 2>&1 || true
    {
        echo "BEGIN;"
        for ((c = 0; c < speakers / 2; c++)); do
            echo "INSERT INTO channels (server_id, channel_id, parent_id, name, inheritacl) VALUES (1, $((c + 1)), 0, 'load-$c', 1);"
        done
        echo "COMMIT;"
    } | sqlite3 "$dir/murmur.sqlite"
    chmod 0666 "$dir/murmur.sqlite"
    taskset -c "$server_cpus" /usr/sbin/murmurd -ini "$dir/murmur.ini" -fg > "$dir/murmur.out" 2>&1 &
    server_pid=$!
    for _ in $(seq 300); do (echo > "/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done
    echo "murmurd $speakers speakers (server on cpus $server_cpus, generators on $generator_cpus, load $(load_average))"
    load "$speakers" "$port" murmurd "$round" --certificate "$dir/cert.pem" --existing-channels
    stop_server
}

for ((r = 1; r <= rounds; r++)); do
    echo "== round $r"
    read -ra our_sizes <<< "$ours"
    read -ra their_sizes <<< "$theirs"
    n=${#our_sizes[@]}; [ ${#their_sizes[@]} -gt "$n" ] && n=${#their_sizes[@]}
    for ((i = 0; i < n; i++)); do
        [ -n "${our_sizes[$i]:-}" ] && ours_round "${our_sizes[$i]}" "$r"
        [ -n "${their_sizes[$i]:-}" ] && murmur_round "${their_sizes[$i]}" "$r"
    done
done
