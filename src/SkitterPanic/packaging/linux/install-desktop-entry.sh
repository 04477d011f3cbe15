#!/bin/sh
# Puts Skitter Panic in this user's application menu, started from the folder this script is in.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$share/applications"
icons="$share/icons/hicolor/128x128/apps"
mkdir -p "$apps" "$icons"
cp "$here/skitter-panic.png" "$icons/skitter-panic.png"
sed "s|^Exec=.*|Exec=\"$here/SkitterPanic\"|" "$here/skitter-panic.desktop" > "$apps/skitter-panic.desktop"
echo "Skitter Panic is in the application menu: $apps/skitter-panic.desktop"
