#!/bin/sh
# Installs @APP_NAME@ for the current user under ~/.local, or removes it again:
#   ./install.sh               install (or update) from the unpacked package
#   ./install.sh --uninstall   remove exactly what the last install put there
#
# The program goes to ~/.local/lib/brumora, a link to it to ~/.local/bin, the desktop entry, icons and AppStream
# data to $XDG_DATA_HOME (default ~/.local/share). The player's preferences and leaderboard, in
# $XDG_DATA_HOME/brumora, are never touched: an update or an uninstall keeps them.
set -eu

app_id=@APP_ID@
program=brumora

fail() {
    echo "install.sh: $*" >&2
    exit 1
}

case ${HOME:-} in
    /*) ;;
    *) fail "HOME must be set to an absolute path" ;;
esac

# XDG: a relative value is invalid and is ignored.
data_home=${XDG_DATA_HOME:-}
case $data_home in
    /*) ;;
    *) data_home=$HOME/.local/share ;;
esac
bin_dir=$HOME/.local/bin
lib_dir=$HOME/.local/lib/brumora
manifest=$lib_dir/installed-files

# The manifest lists what an install made, one "f PATH" (file or link) or "d PATH" (directory it created) a line,
# in the order made; an uninstall undoes it from the end.
uninstall() {
    [ -f "$manifest" ] || return 0
    # Files first, then the directories the install created, deepest first, and only when they are empty.
    while IFS= read -r line; do
        case $line in
            "f "*) rm -f -- "${line#f }" ;;
        esac
    done < "$manifest"
    dirs=$(sed -n 's/^d //p' "$manifest" | sort -r)
    rm -f -- "$manifest"
    if [ -n "$dirs" ]; then
        printf '%s\n' "$dirs" | while IFS= read -r dir; do
            rmdir -- "$dir" 2>/dev/null || true
        done
    fi
}

if [ "${1:-}" = "--uninstall" ]; then
    [ -f "$manifest" ] || fail "nothing to remove: $manifest does not exist"
    uninstall
    echo "Removed @APP_NAME@ (your preferences and leaderboard in $data_home/brumora are kept)."
    exit 0
elif [ $# -gt 0 ]; then
    fail "unknown argument \"$1\"; use no argument to install, or --uninstall"
fi

here=$(cd "$(dirname "$0")" && pwd)
[ -x "$here/$program" ] || fail "run this script from the unpacked package (no $here/$program)"

# The desktop entry quotes the program's path; these characters would need escapes that not every desktop reads.
case $lib_dir in
    *[\"\`\$\\%]*) fail "cannot write a desktop entry for $lib_dir: the path holds one of \" \` \$ \\ %" ;;
esac

# An update replaces the previous install as a whole.
uninstall

made=""
record() {
    made="$made$1
"
}

# Creates a directory and its missing parents, recording each one it made.
make_dir() {
    [ -d "$1" ] && return 0
    make_dir "$(dirname "$1")"
    mkdir -- "$1"
    record "d $1"
}

put() { # source, destination, mode
    make_dir "$(dirname "$2")"
    cp -- "$1" "$2"
    chmod "$3" "$2"
    record "f $2"
}

trap 'echo "install.sh: failed; removing what was copied" >&2; printf "%s" "$made" > "$manifest.partial" 2>/dev/null && mv -f "$manifest.partial" "$manifest" && uninstall' EXIT

put "$here/$program" "$lib_dir/$program" 755
for lib in "$here"/*.so; do
    put "$lib" "$lib_dir/$(basename "$lib")" 644
done
for media in "$here"/Media/*; do
    put "$media" "$lib_dir/Media/$(basename "$media")" 644
done
put "$here/install.sh" "$lib_dir/install.sh" 755

for icon in "$here"/share/icons/hicolor/*/apps/"$app_id".png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    put "$icon" "$data_home/icons/hicolor/$size/apps/$app_id.png" 644
done
put "$here/share/metainfo/$app_id.metainfo.xml" "$data_home/metainfo/$app_id.metainfo.xml" 644

# The entry names the installed program by its full path, so it starts whether or not ~/.local/bin is on the PATH.
entry=$data_home/applications/$app_id.desktop
make_dir "$(dirname "$entry")"
target=$(printf '%s' "$lib_dir/$program" | sed 's/[&|]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$target\"|" -e "s|^TryExec=.*|TryExec=$target|" \
    "$here/share/applications/$app_id.desktop" > "$entry"
chmod 644 "$entry"
record "f $entry"

# A command for the terminal, unless something else already has the name.
link=$bin_dir/$program
if [ -e "$link" ] || [ -L "$link" ]; then
    echo "install.sh: $link already exists; leaving it alone (start the game with $lib_dir/$program)" >&2
else
    make_dir "$bin_dir"
    ln -s "$lib_dir/$program" "$link"
    record "f $link"
fi

printf "%s" "$made" > "$manifest"
trap - EXIT

echo "Installed @APP_NAME@ @VERSION@ in $lib_dir; start it from the applications menu or with $link."
