#!/usr/bin/env bash
# Builds the benchmarks in Release and runs them: all, or those whose project name starts with NAME
# (Engine, Lua, Net, Assets, ...). Each figure is printed as "bench: <name> = <value> <unit>".
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
LUAJIT=$(ldconfig -p | awk '/libluajit-5\.1\.so\.2 / {print $NF; exit}')
filter=${1:-}
for proj in bench/*/*.csproj; do
    name=$(basename "$proj" .csproj)
    case "$name" in "$filter"*) ;; *) continue ;; esac
    dotnet build "$proj" -c Release -nologo -v q -clp:ErrorsOnly
    LD_PRELOAD="${LUAJIT:-}" dotnet "bench/$name/bin/Release/net10.0/$name.dll" "${@:2}"
done
