#!/usr/bin/env bash
# Builds everything and runs every test. Installs what is missing first (see scripts/deps.sh).
#   ./test.sh                                   every test project
#   ./test.sh --project Engine.Tests            one test project (repeat --project for more)
#   ./test.sh --project Client.Tests --filter "FullyQualifiedName~PatchLogic"
# Options after the --project ones go to `dotnet test` unchanged.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
ensure_dotnet
ensure_packages

log=$(mktemp)
trap 'rm -f "$log"' EXIT
# One test assembly at a time, each with a display of its own: window tests in two processes at once on one
# display have failed to open their windows.
mapfile -t test_projects < <(grep -l '<IsTestProject>true</IsTestProject>' $(find tests -name '*.csproj') | sort)
selected=()
while [[ "${1:-}" == "--project" ]]; do
  [[ -n "${2:-}" ]] || { echo "--project needs a test project name, such as Engine.Tests" >&2; exit 2; }
  match=""
  for project in "${test_projects[@]}"; do
    [[ "$(basename "$project" .csproj)" == "$2" ]] && match=$project
  done
  [[ -n "$match" ]] || { echo "No test project named $2 (under tests/)" >&2; exit 2; }
  selected+=("$match")
  shift 2
done
((${#selected[@]} == 0)) || test_projects=("${selected[@]}")

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Client.slnx -c Release -nologo -v q
status=0
set +e
for project in "${test_projects[@]}"; do
  with_display dotnet test "$project" -c Release --no-build -nologo "$@" 2>&1 | tee -a "$log"
  ((PIPESTATUS[0] == 0)) || status=1
done
set -e

# One summary line per test assembly; CI reads the sum as a plain "N passed, N failed" line.
projects=${#test_projects[@]}
# An assembly with no tests yet says so instead of printing a summary.
summaries=$(grep -cE '^(Passed|Failed)!|^No test is available in|^No test matches' "$log" || true)
passed=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Passed: *([0-9]+).*/\1/' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Failed: *([0-9]+),.*/\1/' | awk '{s+=$1} END {print s+0}')
if ((summaries < projects)); then
  echo "Only $summaries of $projects test assemblies reported results: a test host crashed." >&2
  failed=$((failed + projects - summaries))
  status=1
fi
echo "$passed passed, $failed failed"
exit "$status"
