#!/usr/bin/env bash
# Installs what tools/package.sh needs: clang and zlib for the Native AOT link, and the freedesktop checkers
# (desktop-file-validate, appstreamcli) that the package tests run on the Linux package's files.
#
# Run as root on Debian 12. Safe to run any number of times: it installs only what is missing.
set -euo pipefail

log() { echo "package-deps.sh: $*" >&2; }

packages=(
    clang zlib1g-dev
    desktop-file-utils appstream
)

missing=()
for p in "${packages[@]}"; do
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
