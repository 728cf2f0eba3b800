#!/bin/sh
# Puts Twofold in your applications menu: its desktop entry and its icons go under your own data folder
# ($XDG_DATA_HOME, usually ~/.local/share), pointing at the game in this folder. Run it again after moving
# the folder. With --remove it takes them away again. Nothing outside your home folder is touched.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
apps=$data/applications
icons=$data/icons/hicolor
sizes="16 24 32 48 64 128 256"

refresh() {
    # a menu picks the change up by itself; these only make it sooner, where they are installed
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--remove" ]; then
    rm -f "$apps/twofold.desktop"
    for size in $sizes; do rm -f "$icons/${size}x$size/apps/twofold.png"; done
    refresh
    echo "Twofold is no longer in your applications menu"
    exit 0
fi
if [ $# -gt 0 ]; then
    echo "usage: $0 [--remove]" >&2
    exit 2
fi

# the published executable, or the game through dotnet where only twofold.dll is here
if [ -x "$here/twofold" ]; then
    exec_line="\"$here/twofold\""
elif [ -f "$here/twofold.dll" ]; then
    exec_line="dotnet \"$here/twofold.dll\""
else
    echo "$0: the game is not in $here (publish it first, see the README)" >&2
    exit 1
fi
case $here in
    *[\"\`\$\\%]*) echo "$0: the folder's name ($here) has a character a desktop entry cannot hold; move the game elsewhere" >&2; exit 1 ;;
esac

mkdir -p "$apps"
for size in $sizes; do
    mkdir -p "$icons/${size}x$size/apps"
    cp "$here/icons/hicolor/${size}x$size/apps/twofold.png" "$icons/${size}x$size/apps/twofold.png"
done
tmp=$apps/.twofold.desktop.$$
# "&" and "|" mean something to sed's replacement
escaped=$(printf '%s' "$exec_line" | sed 's/[&|]/\\&/g')
sed "s|^Exec=.*|Exec=$escaped|" "$here/twofold.desktop" > "$tmp"
mv "$tmp" "$apps/twofold.desktop"
refresh
echo "Twofold is in your applications menu ($apps/twofold.desktop)"
