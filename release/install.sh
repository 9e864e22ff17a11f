#!/bin/sh
# Installs Baraholka for the current user, from the folder this script lies in: the app under
# ~/.local/lib/baraholka, a `baraholka` command in ~/.local/bin, the icon and the desktop entry
# under ~/.local/share. PREFIX=DIR installs under DIR instead of ~/.local. Running it again
# replaces the installed app; the data folder (~/.local/share/baraholka) is left alone.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib="$prefix/lib/baraholka"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor/256x256/apps"

if [ ! -x "$here/app/Baraholka.App" ]; then
    echo "install.sh: $here/app/Baraholka.App is missing; unpack the whole archive first" >&2
    exit 1
fi

# A fresh copy beside the old one, swapped in whole: a failed copy leaves the old app working.
mkdir -p "$prefix/lib"
rm -rf "$lib.new"
cp -R "$here/app" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"

mkdir -p "$prefix/bin" "$apps" "$icons"
# A script, not a link: the app finds its assets beside the real executable.
printf '#!/bin/sh\nexec "%s/Baraholka.App" "$@"\n' "$lib" >"$prefix/bin/baraholka"
chmod 755 "$prefix/bin/baraholka"
cp "$here/baraholka.png" "$icons/baraholka.png"

# The entry names the executable by its full path, so it starts from menus whose PATH lacks
# ~/.local/bin. A path with a double quote, backslash or dollar in it would need escaping.
case "$lib" in
    *[\"\\\$\`]*) echo "install.sh: the install path $lib has a character a desktop entry cannot hold" >&2; exit 1 ;;
esac
escaped=$(printf '%s' "$lib/Baraholka.App" | sed 's/[&|]/\\&/g')
sed "s|@EXEC@|$escaped|" "$here/baraholka.desktop" >"$apps/baraholka.desktop"
chmod 644 "$apps/baraholka.desktop"

if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database "$apps" >/dev/null 2>&1 || true
fi

echo "Baraholka is installed in $lib; start it from the menu or with $prefix/bin/baraholka"
