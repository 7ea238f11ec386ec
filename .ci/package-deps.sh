#!/usr/bin/env bash
# Installs what tools/package.sh needs: clang and zlib for the Native AOT link, zip for the Windows and macOS
# archives, and the freedesktop checkers (desktop-file-validate, appstreamcli) that the package tests run on the
# Linux package's files, python3 for the third-party notices; and what the window needs (desktop-deps.sh), since the
# game takes its own AppStream screenshots.
#
# Run as root on Debian 12. Safe to run any number of times: it installs only what is missing.
set -euo pipefail

packages=(
    clang zlib1g-dev zip
    desktop-file-utils appstream python3
)

bash "$(dirname "$0")/desktop-deps.sh"
exec bash "$(dirname "$0")/apt-install.sh" package-deps.sh "${packages[@]}"
