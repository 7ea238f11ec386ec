#!/usr/bin/env bash
# Runs every test of the game on this machine, installing what the tests need first:
# Debian packages for the real window under Xvfb and a local PostgreSQL server for the leaderboard storage tests.
set -euo pipefail
cd "$(dirname "$0")/.."

if [[ $(id -u) -eq 0 ]]; then
    bash .ci/desktop-deps.sh >&2
    # A server named by the caller is used as it is (setting one up again would change its password under
    # anyone else using it).
    if [[ -z "${BRUMORA_TEST_PG:-}" ]]; then
        eval "$(bash .ci/postgres.sh)"
    else
        # The outage test starts a throw-away server of its own from PostgreSQL's programs.
        bash .ci/apt-install.sh test.sh postgresql
    fi
else
    echo "test.sh: not root, so system packages are not installed; the window and PostgreSQL tests need them" >&2
fi

dotnet restore Brumora.slnx

# The code style of .editorconfig; `dotnet format Brumora.slnx` fixes what this reports. The tests still run after a
# slip, and the run fails at the end.
format_status=0
dotnet format Brumora.slnx --verify-no-changes --no-restore || format_status=$?

# The release packages, for the tests that unpack and run them (BRUMORA_SKIP_PACKAGES=1 skips both, except on CI).
package_status=0
if [[ ${BRUMORA_SKIP_PACKAGES:-} == 1 && ${CI:-} != true ]]; then
    echo "test.sh: BRUMORA_SKIP_PACKAGES=1, so the packages are not built and their tests skip" >&2
else
    bash tools/package.sh || package_status=$?
fi

dotnet build Brumora.slnx --no-restore -c Release

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Brumora.slnx --no-build -c Release --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log" || status=$?

# One closing line for the whole run, summed over the test projects.
awk '/^ *Passed: [0-9]+ *$/ { p += $2 } /^ *Failed: [0-9]+ *$/ { f += $2 } /^ *Skipped: [0-9]+ *$/ { s += $2 }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
if ((package_status != 0)); then
    echo "test.sh: tools/package.sh failed (see above)" >&2
    ((status != 0)) || status=$package_status
fi
if ((format_status != 0)); then
    echo "test.sh: the code is not formatted as .editorconfig says; run: dotnet format Brumora.slnx" >&2
    ((status != 0)) || status=$format_status
fi
exit "$status"
