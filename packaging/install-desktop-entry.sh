#!/bin/sh
# Adds Slipstream to this user's applications menu: the desktop entry, pointed at the program in this
# folder, and its icon. Run it again after moving the folder; delete the two files it names to undo it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
icon="$data/icons/hicolor/256x256/apps/slipstream.png"
entry="$data/applications/slipstream.desktop"
mkdir -p "$(dirname "$icon")" "$(dirname "$entry")"
cp "$here/slipstream.png" "$icon"
# Exec takes the program quoted, with \ " ` $ escaped twice and % doubled, as desktop entries require.
program=$(printf '%s' "$here/Slipstream" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
{
  grep -v -e '^Exec=' -e '^Icon=' "$here/slipstream.desktop"
  printf 'Exec="%s"\nIcon=%s\n' "$program" "$icon"
} > "$entry"
echo "Slipstream is in the applications menu: $entry (icon: $icon)"
