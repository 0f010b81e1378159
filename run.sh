#!/usr/bin/env bash
# Installs what is missing, builds, and runs the sample game in a window, with the development servers on loopback.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Kestrel.Desktop/Kestrel.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
program=src/Kestrel.Desktop/bin/Release/net10.0/Kestrel.Desktop.dll
# Development mode is on for game runs from the checkout; packaged builds leave it off.
case "${1:-}" in
    devservers | gateway | --run-lua | --lua-api) exec dotnet "$program" "$@" ;;
esac
exec dotnet "$program" --dev "$@"
