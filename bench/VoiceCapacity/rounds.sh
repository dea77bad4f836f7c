#!/usr/bin/env bash
# Interleaved capacity rounds of Kelvo's voice server and Debian's murmurd on loopback, both
# driven by `kelvo voice-load` (pairs of speakers at 50 packets a second). Every round starts a
# fresh server, runs one load, prints the generator's report and stops the server by its PID.
#
#   bench/VoiceCapacity/rounds.sh ROUNDS SECONDS "OUR SIZES" "MURMURD SIZES" [GENERATORS]
#
# Sizes are speakers (even). GENERATORS (1 or 2) splits each load over that many generator
# processes speaking at the same moment. Needs a Release build (dotnet build -c Release) and
# /usr/sbin/murmurd. Bounded: each round ends within the generator's set-up timeout + SECONDS.
# VOICE_SERVE_ARGS adds arguments to our server (e.g. --strangers: users kept apart as the
# services keep users who have not found each other).
set -euo pipefail

rounds=${1:?rounds} seconds=${2:?seconds} ours=${3?our sizes} theirs=${4?murmurd sizes} generators=${5:-1}
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
dll=$(find "$here/src/Kelvo.Desktop/bin/Release/net10.0" -maxdepth 2 -name kelvo.dll | head -n 1)
work=$(mktemp -d /tmp/kelvo-voice-rounds-XXXXXX)
chmod 0777 "$work"
export HOME="$work/home" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"
mkdir -p "$HOME"
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

# Runs the load of $1 speakers against 127.0.0.1:$2 with extra arguments $3..., split over the generators.
load() {
    local speakers=$1 port=$2; shift 2
    local pairs=$((speakers / 2 / generators)) at=() g pids=()
    # Several generators start speaking together, once the slowest set-up is surely over.
    [ "$generators" -gt 1 ] && at=(--speak-at $(( $(date +%s) + 30 + speakers / 25 )))
    for ((g = 0; g < generators; g++)); do
        timeout 600 dotnet "$dll" voice-load --server "127.0.0.1:$port" --pairs "$pairs" --seconds "$seconds" \
            --server-pid "$server_pid" --first-pair $((g * pairs)) "${at[@]}" "$@" > "$work/load-$g.txt" 2>&1 &
        pids+=($!)
    done
    for g in "${!pids[@]}"; do wait "${pids[$g]}" || true; sed "s/^/  [gen $g] /" "$work/load-$g.txt"; done
}

ours_round() {
    local speakers=$1 data="$work/ours-data"
    rm -rf "$data"; mkdir -p "$data"
    dotnet "$dll" voice-load --pairs $((speakers / 2)) --make-tokens "$work/tokens" > /dev/null
    dotnet "$dll" voice-serve --port 0 --data "$data" --tokens "$work/tokens" --max-users $((speakers + 10)) \
        --max-pending-per-address 16 --seconds 900 ${VOICE_SERVE_ARGS:-} > "$work/ours.out" 2> "$work/ours.err" &
    server_pid=$!
    for _ in $(seq 100); do grep -q '^port ' "$work/ours.out" 2>/dev/null && break; sleep 0.1; done
    read -r _ port _ fingerprint < "$work/ours.out"
    echo "ours $speakers speakers"
    load "$speakers" "$port" --tokens "$work/tokens" --fingerprint "$fingerprint"
    grep -h "Voice relay:" "$work/ours.err" | sed 's/^/  [server] /' | tail -n 3 || true
    kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
}

murmur_round() {
    local speakers=$1 dir="$work/murmur" port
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
    /usr/sbin/murmurd -ini "$dir/murmur.ini" -fg > "$dir/murmur.out" 2>&1 &
    server_pid=$!
    for _ in $(seq 100); do (echo > "/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done
    echo "murmurd $speakers speakers"
    load "$speakers" "$port" --certificate "$dir/cert.pem" --existing-channels
    kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
}

for ((r = 1; r <= rounds; r++)); do
    echo "== round $r"
    read -ra our_sizes <<< "$ours"
    read -ra their_sizes <<< "$theirs"
    n=${#our_sizes[@]}; [ ${#their_sizes[@]} -gt "$n" ] && n=${#their_sizes[@]}
    for ((i = 0; i < n; i++)); do
        [ -n "${our_sizes[$i]:-}" ] && ours_round "${our_sizes[$i]}"
        [ -n "${their_sizes[$i]:-}" ] && murmur_round "${their_sizes[$i]}"
    done
done
