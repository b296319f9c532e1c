#!/usr/bin/env bash
# Runs the client's whole start-up road on this machine: builds the demo game's packages, serves them from the
# local dev server on 127.0.0.1:8080, runs the player against it and stops the server when the player quits.
# Installs what is missing first (see scripts/deps.sh). Options go to the player (./run.sh --help lists them);
# --fresh, as the first option, starts from empty data folders so that everything is downloaded again.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
ensure_dotnet
ensure_packages

if [[ "${1:-}" == "--help" || "${1:-}" == "-h" ]]; then
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  dotnet build src/Player/Player.csproj -c Release -nologo -v q >/dev/null
  echo "./run.sh [--fresh] [player options]"
  echo "  --fresh                start from empty data folders (first option only)"
  dotnet src/Player/bin/Release/net10.0/Player.dll --help
  exit 0
fi
exec scripts/run-road.sh "$@"
