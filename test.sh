#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test project (window tests under Xvfb).
set -uo pipefail
cd "$(dirname "$0")"

scripts/install-deps.sh || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet build Kestrel.sln -c Debug -nologo -v q -clp:ErrorsOnly || exit 1

# House style (.editorconfig) is part of the build's contract.
status=0
if ! dotnet format Kestrel.sln --verify-no-changes --no-restore -v q; then
    echo "test.sh: dotnet format found files to fix; run: dotnet format Kestrel.sln" >&2
    status=1
fi

# The test hosts cannot re-execute themselves the way the program does, so LuaJIT is preloaded for
# them here: loaded before the runtime reserves its address ranges, its JIT can place machine code.
LUAJIT=$(ldconfig -p | awk '/libluajit-5\.1\.so\.2 / {print $NF; exit}')
RESULTS=TestResults
rm -rf "$RESULTS"

for proj in tests/*/*.csproj; do
    name=$(basename "$proj" .csproj)
    LD_PRELOAD="${LUAJIT:-}" xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet test "$proj" --no-build -c Debug -nologo \
        --logger "trx;LogFileName=$name.trx" --results-directory "$RESULTS" \
        --logger "console;verbosity=minimal" || status=1
done

passed=0 failed=0 skipped=0
for trx in "$RESULTS"/*.trx; do
    [ -f "$trx" ] || continue
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
    f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
    t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
    e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
[ "$failed" -gt 0 ] && status=1
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
