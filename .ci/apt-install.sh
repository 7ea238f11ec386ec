#!/usr/bin/env bash
# Installs the named Debian packages that are missing, waiting for another install's lock instead of failing:
#   bash .ci/apt-install.sh CALLER PACKAGE...
# CALLER names the script in the log lines. Run as root; safe to run any number of times.
set -euo pipefail

caller=$1
shift
log() { echo "$caller: $*" >&2; }

missing=()
for p in "$@"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
        missing+=("$p")
    fi
done

if ((${#missing[@]} == 0)); then
    log "all present"
    exit 0
fi

log "installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get -o DPkg::Lock::Timeout=300 update -qq >&2
apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${missing[@]}" >&2
