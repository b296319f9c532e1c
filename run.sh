#!/usr/bin/env bash
# Builds the client and runs its start-up road. Installs what is missing first (see scripts/deps.sh).
# Extra arguments go to the player (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
ensure_dotnet
ensure_packages

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Player/Player.csproj -c Release -nologo -v q
with_display dotnet src/Player/bin/Release/net10.0/Player.dll "$@"
