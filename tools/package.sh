#!/usr/bin/env bash
# Builds the release packages into dist/:
#   brumora-VERSION-linux-x64.tar.gz        the game as one native program (Native AOT), with its desktop entry,
#                                           icons, AppStream data and install.sh
#   brumora-VERSION-windows-x64.zip         the game, self-contained
#   brumora-VERSION-macos-arm64.zip         the game as an app bundle, self-contained
#   brumora-VERSION-macos-x64.zip
#   brumora-leaderboard-VERSION-linux-x64.tar.gz
#                                           the leaderboard server (Native AOT) with a systemd unit
#   SHA256SUMS
# Every package carries LICENSE and THIRD-PARTY-NOTICES (made from the NuGet packages the build resolved).
# Packages built from the same commit are the same bytes wherever the checkout lies: the build is deterministic,
# file times come from the commit, and the script fails if a build path is left in what it packed.
# Arguments pick some of them: linux windows macos server (default: all). As root it first installs the Debian
# packages the build needs (.ci/package-deps.sh).
set -euo pipefail
shopt -u patsub_replacement 2> /dev/null || true   # "&" in a publisher's value stays an "&"
cd "$(dirname "$0")/.."
root=$PWD

log() { echo "package.sh: $*" >&2; }
fail() {
    log "$*"
    exit 1
}

targets=("$@")
all=false
((${#targets[@]} > 0)) || { targets=(linux windows macos server); all=true; }
for t in "${targets[@]}"; do
    case $t in
        linux | windows | macos | server) ;;
        *) fail "unknown package \"$t\"; choose from linux windows macos server" ;;
    esac
done

if [[ $(id -u) -eq 0 ]]; then
    bash .ci/package-deps.sh
else
    log "not root, so system packages are not installed; the Linux builds need clang and zlib1g-dev"
fi

version=$(tr -d '[:space:]' < VERSION)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]] || fail "VERSION holds \"$version\", not a version like 1.2.3"
# shellcheck source=../packaging/publisher.env
source packaging/publisher.env

# Every release in CHANGELOG.md, newest first, as AppStream release elements; the newest must be this version.
releases=$(sed -nE 's/^## \[([0-9][^]]*)\] - ([0-9]{4}-[0-9]{2}-[0-9]{2}).*/    <release version="\1" date="\2"\/>/p' CHANGELOG.md)
newest=$(sed -nE '1s/.*version="([^"]*)".*/\1/p' <<< "$releases")
[[ $newest == "$version" ]] || fail "CHANGELOG.md's newest release is \"$newest\", but VERSION says $version: add a heading \"## [$version] - $(date -u +%F)\""

# Packages built from the same commit are the same bytes: file times come from the commit.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p dist
# A full run leaves only this version's packages.
if $all; then rm -rf dist/*; fi

# Fills the @NAME@ placeholders of a template from the publisher's values and the version.
fill() {
    local text name key
    text=$(< "$1")
    for name in APP_ID APP_NAME APP_SUMMARY PUBLISHER_NAME PUBLISHER_WEBSITE PUBLISHER_CONTACT \
        PROJECT_LICENSE RIGHTS_HOLDER version releases; do
        key=${name^^}
        text=${text//@$key@/${!name}}
    done
    printf '%s\n' "$text"
}

# A value for an MSBuild property on the command line, where ; and , would split it.
msbuild_value() {
    local v=${1//%/%25}
    v=${v//;/%3B}
    printf '%s' "${v//,/%2C}"
}

publish() { # project, runtime, output directory, program's title, extra arguments
    log "publishing $1 for $2"
    # ContinuousIntegrationBuild: source paths in the programs are the same wherever the checkout lies.
    dotnet publish "$1" -c Release -r "$2" -o "$3" -nologo -v:minimal -p:ContinuousIntegrationBuild=true \
        -p:Product="$(msbuild_value "$APP_NAME")" -p:AssemblyTitle="$(msbuild_value "$4")" \
        -p:Company="$(msbuild_value "$PUBLISHER_NAME")" -p:Copyright="$(msbuild_value "$RIGHTS_HOLDER")" "${@:5}" >&2
    python3 tools/third-party-notices.py "$1/obj/project.assets.json" "$2" "$3/THIRD-PARTY-NOTICES"
}

# The game's licence: the publisher's own text, or the all-rights-reserved one the default licence names.
license_file() { # output
    if [[ $PROJECT_LICENSE == LicenseRef-proprietary ]]; then
        fill packaging/LICENSE.proprietary.in > "$1"
    elif [[ -f packaging/LICENSE ]]; then
        cp packaging/LICENSE "$1"
    else
        fail "PROJECT_LICENSE is $PROJECT_LICENSE: put that licence's text into packaging/LICENSE"
    fi
}

# Fails when a package holds a path of this build (the checkout or the temporary folder): it would differ from a
# build of the same commit elsewhere.
no_build_paths() { # staged folder
    local found
    found=$(grep -rlF -e "$root/" -e "$work/" "$1" || true)
    [[ -z $found ]] || fail "build paths left in: ${found//$'\n'/, }"
}

tarball() { # directory under $work, archive name
    tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
        -czf "dist/$2" "$1"
    log "wrote dist/$2 ($(du -h "dist/$2" | cut -f1))"
}

zipball() { # directory under $work to zip from, archive name, entries
    local dir=$1 name=$2
    shift 2
    rm -f "dist/$name"
    find "$work/$dir" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
    (cd "$work/$dir" && find "$@" -print | LC_ALL=C sort | zip -q -X -9 "$root/dist/$name" -@)
    log "wrote dist/$name ($(du -h "dist/$name" | cut -f1))"
}

# ---- the icon, painted by the game itself at each size ----

icon_sizes=(16 24 32 48 64 128 256 512 1024)
icons() {
    [[ -d $work/icons ]] && return
    log "painting the icon"
    dotnet build src/Brumora.Desktop -c Release -nologo -v:quiet >&2
    mkdir -p "$work/icons"
    for size in "${icon_sizes[@]}"; do
        dotnet src/Brumora.Desktop/bin/Release/net10.0/Brumora.Desktop.dll --write-icon "$size" "$work/icons/$size.png"
    done
}

# ---- the AppStream screenshots, taken by the game itself ----

# --record steps the game 1/30 s a frame, so frame 90 is the same picture on every build of a commit.
screenshots() {
    [[ -d $work/screenshots ]] && return
    icons
    command -v xvfb-run > /dev/null || fail "the screenshots need xvfb-run: run .ci/desktop-deps.sh as root"
    log "taking the screenshots"
    mkdir -p "$work/screenshots"
    local scene shot
    for shot in menu:menu selectcar:selection Race:race; do
        scene=${shot%%:*}
        mkdir -p "$work/shot-$scene/data"
        printf '{"username": "Rider", "top_score": 2400}\n' > "$work/shot-$scene/data/preferences.json"
        # A session of its own, so that the server, the game and xvfb-run stop together once the frame is there.
        setsid xvfb-run -a -s "-screen 0 1024x1280x24" dotnet src/Brumora.Desktop/bin/Release/net10.0/Brumora.Desktop.dll \
            --scene "$scene" --seed 1 --data-dir "$work/shot-$scene/data" --record "$work/shot-$scene/frames" \
            --set ads.enabled=false --set leaderboard.baseAddress=http://127.0.0.1:9/ --exit-after 30 \
            > "$work/shot-$scene/log" 2>&1 &
        local pid=$! frame=$work/shot-$scene/frames/00091.png
        while kill -0 "$pid" 2> /dev/null && [[ ! -f $frame ]]; do sleep 0.2; done
        kill -- -"$pid" 2> /dev/null || true
        wait "$pid" 2> /dev/null || true
        [[ -f $work/shot-$scene/frames/00090.png ]] || { cat "$work/shot-$scene/log" >&2; fail "the game took no $scene screenshot"; }
        cp "$work/shot-$scene/frames/00090.png" "$work/screenshots/${shot#*:}.png"
    done
}

le16() { printf "\\x$(printf %02x $(($1 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))"; }
le32() { le16 $(($1 & 65535)); le16 $(($1 >> 16 & 65535)); }
be32() { printf "\\x$(printf %02x $(($1 >> 24 & 255)))\\x$(printf %02x $(($1 >> 16 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))\\x$(printf %02x $(($1 & 255)))"; }

# A Windows icon file: a directory of PNG images (read by Windows Vista and later).
write_ico() { # output, sizes
    local out=$1 offset size length
    shift
    offset=$((6 + 16 * $#))
    {
        le16 0; le16 1; le16 $#
        for size in "$@"; do
            length=$(stat -c %s "$work/icons/$size.png")
            printf "\\x$(printf %02x $((size & 255)))\\x$(printf %02x $((size & 255)))\\x00\\x00"
            le16 1; le16 32; le32 "$length"; le32 "$offset"
            offset=$((offset + length))
        done
        for size in "$@"; do cat "$work/icons/$size.png"; done
    } > "$out"
}

# A macOS icon file: PNG images tagged by their size (and retina pair).
write_icns() { # output
    local out=$1 total=8 entry type size
    local entries=(icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic10:1024 ic11:32 ic12:64 ic13:256 ic14:512)
    for entry in "${entries[@]}"; do total=$((total + 8 + $(stat -c %s "$work/icons/${entry#*:}.png"))); done
    {
        printf icns; be32 "$total"
        for entry in "${entries[@]}"; do
            type=${entry%:*} size=${entry#*:}
            printf %s "$type"; be32 $((8 + $(stat -c %s "$work/icons/$size.png")))
            cat "$work/icons/$size.png"
        done
    } > "$out"
}

# ---- packages ----

linux() {
    icons
    local name=brumora-$version-linux-x64 out=$work/linux-publish
    screenshots
    publish src/Brumora.Desktop linux-x64 "$out" "$APP_NAME"
    local stage=$work/$name
    mkdir -p "$stage/Media" "$stage/share/applications" "$stage/share/metainfo"
    install -m 755 "$out/Brumora.Desktop" "$stage/brumora"
    install -m 644 "$out"/*.so "$stage/"
    install -m 644 "$out"/Media/* "$stage/Media/"
    # hicolor's largest folder is 512x512: the 1024 px icon serves the macOS bundle only.
    for size in "${icon_sizes[@]}"; do
        ((size <= 512)) || continue
        install -D -m 644 "$work/icons/$size.png" "$stage/share/icons/hicolor/${size}x$size/apps/$APP_ID.png"
    done
    for shot in "$work"/screenshots/*.png; do
        install -D -m 644 "$shot" "$stage/share/$APP_ID/screenshots/$(basename "$shot")"
    done
    fill packaging/linux/brumora.desktop.in > "$stage/share/applications/$APP_ID.desktop"
    fill packaging/linux/metainfo.xml.in > "$stage/share/metainfo/$APP_ID.metainfo.xml"
    fill packaging/linux/install.sh > "$stage/install.sh"
    chmod 755 "$stage/install.sh"
    install -m 644 CHANGELOG.md "$out/THIRD-PARTY-NOTICES" "$stage/"
    license_file "$stage/LICENSE"
    no_build_paths "$stage"
    if command -v desktop-file-validate > /dev/null; then
        desktop-file-validate "$stage/share/applications/$APP_ID.desktop"
    fi
    if command -v appstreamcli > /dev/null; then
        appstreamcli validate --no-net "$stage/share/metainfo/$APP_ID.metainfo.xml" >&2
    fi
    tarball "$name" "$name.tar.gz"
}

windows() {
    icons
    write_ico "$work/brumora.ico" 16 24 32 48 64 128 256
    local name=brumora-$version-windows-x64 out=$work/windows-publish
    publish src/Brumora.Desktop win-x64 "$out" "$APP_NAME" -p:BrumoraWindowsIcon="$work/brumora.ico"
    local stage=$work/windows/$name
    mkdir -p "$stage/Media"
    install -m 755 "$out/Brumora.Desktop.exe" "$stage/Brumora.exe"
    install -m 644 "$out"/raylib.dll "$out"/e_sqlite3.dll "$out"/libHarfBuzzSharp.dll "$stage/"
    install -m 644 "$out"/Media/* "$stage/Media/"
    install -m 644 CHANGELOG.md "$stage/"
    install -m 644 "$out/THIRD-PARTY-NOTICES" "$stage/THIRD-PARTY-NOTICES.txt"
    license_file "$stage/LICENSE.txt"
    no_build_paths "$stage"
    zipball windows "$name.zip" "$name"
}

macos() {
    icons
    write_icns "$work/brumora.icns"
    local arch
    for arch in arm64 x64; do
        local name=brumora-$version-macos-$arch out=$work/macos-$arch-publish
        publish src/Brumora.Desktop "osx-$arch" "$out" "$APP_NAME"
        local contents=$work/macos-$arch/$APP_NAME.app/Contents
        # Code in MacOS/, data in Resources/, as a bundle's signature expects.
        mkdir -p "$contents/MacOS" "$contents/Resources/Media"
        install -m 755 "$out/Brumora.Desktop" "$contents/MacOS/brumora"
        install -m 644 "$out"/*.dylib "$contents/MacOS/"
        install -m 644 "$out"/Media/* "$contents/Resources/Media/"
        install -m 644 "$work/brumora.icns" "$out/THIRD-PARTY-NOTICES" "$contents/Resources/"
        license_file "$contents/Resources/LICENSE"
        no_build_paths "$contents"
        fill packaging/macos/Info.plist.in > "$contents/Info.plist"
        printf 'APPL????' > "$contents/PkgInfo"
        zipball "macos-$arch" "$name.zip" "$APP_NAME.app"
    done
}

server() {
    local name=brumora-leaderboard-$version-linux-x64 out=$work/server-publish
    publish src/Brumora.Leaderboard.Server linux-x64 "$out" "$APP_NAME leaderboard server"
    local stage=$work/$name
    mkdir -p "$stage"
    install -m 755 "$out/Brumora.Leaderboard.Server" "$stage/brumora-leaderboard"
    install -m 644 "$out"/*.so "$out/appsettings.json" "$stage/"
    install -m 644 packaging/server/brumora-leaderboard.service packaging/server/leaderboard.env.example "$stage/"
    install -m 644 CHANGELOG.md "$out/THIRD-PARTY-NOTICES" "$stage/"
    license_file "$stage/LICENSE"
    no_build_paths "$stage"
    tarball "$name" "$name.tar.gz"
}

for t in "${targets[@]}"; do "$t"; done

(cd dist && rm -f SHA256SUMS && sha256sum -- *.tar.gz *.zip 2>/dev/null > SHA256SUMS || true)
log "done: $(cd dist && ls -- *.tar.gz *.zip 2>/dev/null | tr '\n' ' ')"
