#!/usr/bin/env bash
# Builds the player, the dev server and the demo game's packages:
#   OUT/artifacts/    build outputs (the player in OUT/artifacts/bin/Player/release/)
#   OUT/server/ABRes/ the resource server's folder: {channel}/{platform}/Version.txt and the version's package files,
#                     the same packages for each platform path the version check asks (Android, IOS, Windows, MacOS)
# The two code modules and the metadata images of the client's own assemblies are packed with --file; the
# player's built-in resources get the public signing key and an empty built-in file list (nothing ships with the
# app, so a first start downloads everything). The private key stays in .devkeys/ (made on first use).
#
#   scripts/build-packages.sh [OUT]     (default out/road)
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-out/road}"
artifacts="$out/artifacts"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for project in src/Player/Player.csproj tools/DevServer/DevServer.csproj tools/PackageBuilder/PackageBuilder.csproj \
               content/Code/HotUpdate.Main/HotUpdate.Main.csproj; do
  dotnet build "$project" -c Release --artifacts-path "$artifacts" -nologo -v q
done

player="$artifacts/bin/Player/release"
hot=Assets/ABResources/Data/Dlls/HotUpdateAssemblies
aot=Assets/ABResources/Data/Dlls/AOTAssemblies
files=(
  --file "$hot/HotUpdate.FirstPass.dll.bytes=$artifacts/bin/HotUpdate.FirstPass/release/HotUpdate.FirstPass.dll"
  --file "$hot/HotUpdate.Main.dll.bytes=$artifacts/bin/HotUpdate.Main/release/HotUpdate.Main.dll"
)
# The metadata images are the assemblies' own build outputs (IL and metadata), not the player's copies, which carry
# ahead-of-time code as well and are more than twice the size.
for assembly in Engine ResourcePackages Client; do
  files+=(--file "$aot/$assembly.dll.bytes=$artifacts/bin/$assembly/release/$assembly.dll")
done

rm -rf "$out/server"
dotnet "$artifacts/bin/PackageBuilder/release/PackageBuilder.dll" build \
  --content content --description content/packages.json --server-out "$out/server/ABRes" --platform Android,IOS,Windows,MacOS \
  --builtin-manifest "$player/Builtin/BuildinFileManifest.asset" \
  --key .devkeys/package-signing.pem --create-dev-key --public-key-out "$player/Builtin/PackageSigningKey.txt" \
  "${files[@]}"
