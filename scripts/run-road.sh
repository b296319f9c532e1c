#!/usr/bin/env bash
# Walks the whole start-up road on this machine: builds the demo game's packages, serves them from the dev server
# on 127.0.0.1, runs the player against it (the shipped APPCofing points at http://127.0.0.1:8080/ABRes) and
# stops the server when the player quits. The dev server also runs the two status services: the iOS configuration
# service on port 8083 (the shipped server_url) and the review-status service over TLS on port 8183, whose host
# the player answers with 127.0.0.1 and whose root certificate it trusts (.devcerts/root.crt); their answers come
# from out/road/status.json (made with the defaults on first run: not in production, not under review).
#
#   scripts/run-road.sh [--fresh] [player options ...]
#
# --fresh empties the player's data folders first, so the road starts from nothing and downloads everything;
# without it a second run finds its cache and goes straight to the game. Everything it writes is under out/road/.
# Expects dotnet on the PATH (run.sh, which calls it, installs what is missing first).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh

fresh=0
if [[ "${1:-}" == "--fresh" ]]; then
  fresh=1
  shift
fi

out=out/road
artifacts="$out/artifacts"
port=8080
ios_port=8083
review_port=8183
# The review-status host of the shipped configuration: channel Developer, app version 1.0.0.
review_host=developerv010000-review.example.com
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

scripts/build-packages.sh "$out"

player="$artifacts/bin/Player/release"
if ((fresh)); then
  rm -rf "$out/data" "$out/app"
fi
mkdir -p "$out/data" "$out/app"

for p in "$port" "$ios_port" "$review_port"; do
  if (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then
    echo "Port $p on 127.0.0.1 is in use: stop what listens there (the player's APPCofing expects the dev server on it)." >&2
    exit 1
  fi
done
# The server stops when its standard input closes (--stdin-exit): the script holds the writing end of a FIFO and
# closes it on the way out, whatever way that is. (A background job ignores SIGINT, and the web host takes SIGTERM
# over, so a signal would not stop it.)
fifo="$out/devserver.stdin"
rm -f "$fifo"
mkfifo "$fifo"
dotnet "$artifacts/bin/DevServer/release/DevServer.dll" --root "$out/server" --port "$port" --stdin-exit \
  --status "$out/status.json" --ios-port "$ios_port" --review-port "$review_port" --certs .devcerts \
  < "$fifo" > "$out/devserver.log" 2>&1 &
server=$!
exec 7> "$fifo"
stop_server() {
  exec 7>&-
  for _ in $(seq 1 50); do
    kill -0 "$server" 2>/dev/null || break
    sleep 0.1
  done
  kill -KILL "$server" 2>/dev/null || true
  wait "$server" 2>/dev/null || true
  rm -f "$fifo"
}
trap stop_server EXIT
for _ in $(seq 1 100); do
  if curl -fsS -o /dev/null "http://127.0.0.1:$port/ABRes/Developer/Windows/Version.txt" 2>/dev/null; then
    break
  fi
  if ! kill -0 "$server" 2>/dev/null; then
    echo "The dev server did not start:" >&2
    cat "$out/devserver.log" >&2
    exit 1
  fi
  sleep 0.1
done
echo "Dev server on http://127.0.0.1:$port/, iOS configuration on port $ios_port, review status on port $review_port (log: $out/devserver.log)"

status=0
with_display dotnet "$player/Player.dll" --data "$out/data" --app-data "$out/app" \
  --trust-root .devcerts/root.crt --map-host "$review_host" "$@" || status=$?
exit "$status"
